-- The lobby screen: the template "ui/lobby" from the catalogue, shown after the login.
local GameConfig = require 'GameConfig'
local LobbyEffects = require 'LobbyEffects'
local LobbyRichText = require 'LobbyRichText'
local Screens = require 'Screens'
local MapScene = require 'MapScene'
local HotUpdate = require 'HotUpdate'
local Texts = require 'Texts'
local Lobby = {}
local MaxLines = 12
local lines = {}
local step -- builds the lobby once its template is in
local texts -- the template's text widgets once it is up
local handlers -- what the lobby's controls call

-- Sends what the input field holds and empties it; an empty field sends the greeting from the
-- button and nothing on Enter.
local function sendTyped(field, fromButton)
  local text = field.Text
  if text == nil or text:match('^%s*$') then
    if fromButton then handlers.send(nil) end
    return
  end
  handlers.send(text)
  field.Text = ''
  field:ActivateInputField()
end

-- What the resource version in use brought: a notice line and map markers.
local function showNews(news)
  if news.notice then LobbyRichText.showNews(news.notice) end
  if news.markers then MapScene.addMarkers(news.markers) end
end

local function build(template)
  local root = template:Instantiate()
  root.Name = 'Lobby'
  texts = {
    title = Screens.widget(root, 'Text_title', 'Text'),
    version = Screens.widget(root, 'Text_version', 'Text'),
    clock = Screens.widget(root, 'Text_clock', 'Text'),
    status = Screens.widget(root, 'Text_status', 'Text'),
  }
  texts.title.Value = GameConfig.title
  Screens.label(root, Texts.labels.lobby)
  texts.version.Value = Texts.version .. tostring(Global.OutVersion)
  LobbyRichText.attach(root)
  LobbyRichText.setChat(lines)
  local field = Screens.widget(root, 'input_chat', 'InputField')
  field.OnSubmit:AddListener(function() sendTyped(field) end)
  Screens.onClick(Screens.find(root, 'btn_send'), function() sendTyped(field, true) end)
  Screens.onClick(Screens.find(root, 'btn_shop'), handlers.shop)
  texts.retry = Screens.find(root, 'btn_retry')
  Screens.widget(root, 'btn_retry/Text', 'Text').Value = Texts.retry
  Screens.onClick(texts.retry, handlers.retry)
  LobbyEffects.attach(root)
  MapScene.attach(root)
  HotUpdate.attach(root, function(news, version)
    texts.version.Value = Texts.version .. version
    showNews(news)
  end)
  -- A version fetched in an earlier run brings its news as well.
  local config = require 'GameConfig'
  if config.news then showNews(config.news) end
  Log.Debug('Lobby open: ' .. GameConfig.title)
end

-- on: { send = function(text), shop = function(), retry = function() }.
function Lobby.open(on)
  handlers = on
  step = Screens.load('ui/lobby', build)
end

-- Every frame: the frame counter and clock (proof that Update runs) and the connection state;
-- away: the server stayed away, so the retry button shows.
function Lobby.show(frames, seconds, status, away)
  if step then step() end
  if not texts then return end
  LobbyEffects.update()
  texts.clock.Value = string.format(Texts.clock, frames, seconds)
  texts.status.Value = status
  if texts.retry.ActiveSelf ~= away then texts.retry:SetActive(away) end
end

-- After this module was reloaded while working on scripts: the old screen goes, the new code builds it.
function Lobby.reopen(on)
  local old = SceneObject.Find('Lobby')
  if old then EngineObject.Destroy(old) end
  texts = nil
  Lobby.open(on)
end

function Lobby.addLine(text)
  lines[#lines + 1] = text
  if #lines > MaxLines then table.remove(lines, 1) end
  if texts then LobbyRichText.setChat(lines) end
end

-- A line under the notice (a player's card, a purchase's result).
function Lobby.showCard(text)
  LobbyRichText.showCard(text)
end

return Lobby
