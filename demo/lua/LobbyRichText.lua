-- The lobby's rich texts: the chat lines with faces and name links (MotionTextChat on the message
-- list) and the notice panel with a sprite, an old and a new price and a link (MotionText). Both
-- draw from atlases loaded here first; until an atlas is in, its text shows as it stands.
local LobbyRichText = {}
local chat, chatText, notice, noticeText, card
local ready = { chatface = false, notice = false }
local lines = ''
local cardClicks = 0

-- Faces of the "chatface" atlas; names like "e1_00" are animated (their frames e1_00, e1_01, ...).
local Faces = { 'smile', 'e1_00', 'happy', 'e2_00', 'love', 'e3_00', 'cool', 'e4_00', 'wink', 'sad', 'cry', 'angry' }

local Notice = table.concat({
  '<spt>notice_gift</spt> 新春礼包上架，限时三天！',
  '原价 <del>¥98</del> 现价 <color=#FFD75E>¥30</color> <spt>notice_coin</spt>',
  '<a=notice:gift>查看礼包详情</a>',
}, '\n')

local function component(root, path, kind)
  local node = root.Transform:Find(path)
  return node and node.SceneObject:GetComponent(kind)
end

local function showCard(text)
  cardClicks = cardClicks + 1
  card.Value = string.format('%s\n（第 %d 次点击）', text, cardClicks)
end

function LobbyRichText.showCard(text)
  if card then card.Value = text end
end

-- A click on a name in the chat: "player:" and the name.
local function onChatLink(command)
  local name = command:match('^player:(.+)$')
  if name then showCard('玩家名片：' .. name) end
end

local function onNoticeLink(command)
  if command == 'notice:gift' then showCard('礼包：金币 ×500，体力 ×50') end
end

-- A long press on a name shows the player's card with more than a click does. Every area named
-- "link_" n gets it: a link may cover two lines, and the areas of the chat's last layout stay
-- children until the end of the frame, ahead of the new ones.
local function holdNames()
  local names, n = {}, 0
  for command in lines:gmatch('<a=([^>]+)>') do
    names['link_' .. n] = command:match('^player:(.+)$')
    n = n + 1
  end
  local parent = chatText.Transform
  for i = 0, parent.ChildCount - 1 do
    local area = parent:GetChild(i).SceneObject
    local name = names[area.Name]
    if name then
      LongPressHandler.Get(area).onLongPressClick = function()
        LobbyRichText.showCard(string.format('玩家资料（长按）：%s\n等级 12 · 公会 晨星', name))
      end
    end
  end
end

local function drawChat()
  if not chat then return end
  chatText.Value = lines
  if ready.chatface then
    chat:Create(onChatLink)
    holdNames()
  end
end

local news -- a line a newer resource version brought, above the notice

local function drawNotice()
  if not notice or not ready.notice then return end
  noticeText.Value = news and ('<color=#FFD75E>' .. news .. '</color>\n' .. Notice) or Notice
  notice:Create(onNoticeLink, 0, 1.0, nil)
end

-- A chat message: the sender's name as a link, then the typed text, or a greeting with two faces
-- (one of them animated) and the count. Typed markup is shown as it stands, never run: another
-- player's line must not make links or pictures of its own.
function LobbyRichText.chatLine(name, n, typed)
  local head = string.format('<a=player:%s><color=#7FD0FF>%s</color></a>：', name, name)
  if typed then return head .. typed:gsub('<', '＜'):gsub('>', '＞') end
  local a, b = Faces[(2 * n - 2) % #Faces + 1], Faces[(2 * n - 1) % #Faces + 1]
  return string.format('%s你好 <spt>%s</spt><spt>%s</spt> #%d', head, a, b, n)
end

-- root: the lobby's instance of the template "ui/lobby".
function LobbyRichText.attach(root)
  chat = component(root, 'image_messages/Text_messages', 'MotionTextChat')
  chatText = component(root, 'image_messages/Text_messages', 'Text')
  notice = component(root, 'image_notice/Text_notice', 'MotionText')
  noticeText = component(root, 'image_notice/Text_notice', 'Text')
  card = component(root, 'image_notice/Text_card', 'Text')
  for atlas, _ in pairs(ready) do
    LuaCallCSharpUtil.PreloadAtlas(atlas, function(loaded, path)
      if loaded == nil then Log.Error('Lobby: no atlas ' .. tostring(path)) return end
      ready[atlas] = true
      if atlas == 'chatface' then drawChat() else drawNotice() end
    end)
  end
end

-- A newer version's notice: shown first in the notice panel (plain text, never markup of its own).
function LobbyRichText.showNews(text)
  news = text:gsub('<', '＜'):gsub('>', '＞')
  drawNotice()
end

-- list: the chat lines with their markup, oldest first. The newest lines that fit the panel show;
-- the oldest give way when long lines wrap.
function LobbyRichText.setChat(list)
  local from = 1
  repeat
    lines = table.concat(list, '\n', from)
    drawChat()
    from = from + 1
  until not chatText or from > #list or chatText.PreferredHeight <= chatText.RectTransform.Size.Y
end

return LobbyRichText
