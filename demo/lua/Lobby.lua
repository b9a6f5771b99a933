-- The lobby screen: the template "ui/lobby" from the catalogue, which takes the loading view's place.
local GameConfig = require 'GameConfig'
local LobbyEffects = require 'LobbyEffects'
local LobbyRichText = require 'LobbyRichText'
local MapScene = require 'MapScene'
local Texts = require 'Texts'
local Lobby = {}
local MaxLines = 12
local lines = {}
local pending -- the loaded template, until the loading view can go
local texts -- the template's text widgets once it is up

local function widget(root, path, kind)
  local node = root.Transform:Find(path)
  return node and node.SceneObject:GetComponent(kind)
end

-- Removes the start-up's loading view, which stays until the game replaces it; false (and the view
-- kept) while the user has its clear-cache box open.
local function removeLoadingView()
  local loading = SceneObject.Find('LoadingPart/Load')
  if loading and loading.Transform:Find('FirstAlertBox') then return false end
  if loading then EngineObject.Destroy(loading) end
  return true
end

local function build(template)
  local root = template:Instantiate()
  root.Name = 'Lobby'
  texts = {
    title = widget(root, 'Text_title', 'Text'),
    version = widget(root, 'Text_version', 'Text'),
    clock = widget(root, 'Text_clock', 'Text'),
    status = widget(root, 'Text_status', 'Text'),
    messages = widget(root, 'image_messages/Text_messages', 'Text'),
  }
  texts.title.Value = GameConfig.title
  texts.version.Value = Texts.version .. tostring(Global.OutVersion)
  LobbyRichText.attach(root)
  LobbyRichText.setChat(table.concat(lines, '\n'))
  widget(root, 'btn_send', 'Button').OnClick:AddListener(Lobby.onSend)
  LobbyEffects.attach(root)
  MapScene.attach(root)
  Log.Debug('Lobby open: ' .. GameConfig.title)
end

-- onSend: called when the send button is pressed.
function Lobby.open(onSend)
  Lobby.onSend = onSend
  LuaCallCSharpUtil.LoadAsset('ui/lobby', function(template, path)
    if template == nil then Log.Error('Lobby: no template ' .. tostring(path)) end
    pending = template
  end, 0)
end

-- Every frame: the frame counter and clock (proof that Update runs) and the connection state.
function Lobby.show(frames, seconds, status)
  if pending and removeLoadingView() then
    build(pending)
    pending = nil
  end
  if not texts then return end
  LobbyEffects.update()
  texts.clock.Value = string.format(Texts.clock, frames, seconds)
  texts.status.Value = status
end

-- After this module was reloaded while working on scripts: the old screen goes, the new code builds it.
function Lobby.reopen(onSend)
  local old = SceneObject.Find('Lobby')
  if old then EngineObject.Destroy(old) end
  texts = nil
  Lobby.open(onSend)
end

function Lobby.addLine(text)
  lines[#lines + 1] = text
  if #lines > MaxLines then table.remove(lines, 1) end
  if texts then LobbyRichText.setChat(table.concat(lines, '\n')) end
end

return Lobby
