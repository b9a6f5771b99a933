-- Main script of the demo package: the host calls the globals defined here.
local Frames = require 'Frames'
local Messages = require 'Messages'
local GameNet = require 'GameNet'
local Lobby = require 'Lobby'
local LobbyRichText = require 'LobbyRichText'
local Login = require 'Login'
local Shop = require 'Shop'
local Sound = require 'Sound'
local MapScene = require 'MapScene'
local HotUpdate = require 'HotUpdate'

local sent = 0
local user -- the logged-in user: name, uid, token
local lobbyHandlers -- what the lobby's controls call, once logged in (a rebuilt lobby gets them again)

-- typed: the input field's text, or nil for the greeting.
local function sendChat(typed)
  sent = sent + 1
  local line = LobbyRichText.chatLine(GameNet.name(), sent, typed)
  if not GameNet.send(Messages.chat(line)) then Lobby.addLine(require('Texts').notSent) end
end

local function enterLobby(loggedIn)
  user = loggedIn
  Log.Debug('LuaStart: logged in as ' .. user.name)
  lobbyHandlers = {
    send = sendChat,
    shop = function() Shop.buy(user, Lobby.showCard) end,
    retry = GameNet.retry,
  }
  Lobby.open(lobbyHandlers)
  GameNet.start(Application.LaunchSetting('game-server'), user.name)
end

function FirstInit()
  Log.Debug('LuaStart FirstInit: ' .. tostring(GameDefine.GameName) .. ' on ' .. Application.PlatformFolder)
  Sound.init()
  Login.open(enterLobby)
end

function Update(time, realtime, dt)
  Frames.step(dt)
  Login.update(dt)
  GameNet.update(dt)
  Lobby.show(Frames.count, realtime, GameNet.describe(), GameNet.state == 'away')
  MapScene.update(dt)
  HotUpdate.update(dt)
end

function ListenerToc(bytes, socketType)
  local chat = Messages.receive(bytes, socketType)
  if chat then Lobby.addLine(chat) end
end

function ApplicationPause(paused)
  Log.Debug('LuaStart pause ' .. tostring(paused))
end

-- The window's debug keys come here too, with the key's name as the first parameter.
function SendClientCmd(cmd, p1, p2, p3, kind)
  Log.Debug(string.format('LuaStart command %s %s %s %s %d', cmd, p1, p2, p3, kind))
  if cmd == 'drop-connection' then
    GameNet.drop(p1)
  elseif cmd == 'raise-error' then
    -- A script error like any other: the host logs it with its stack and it goes out as an error record.
    error('demo: an error raised on purpose (' .. p1 .. ')')
  end
end

function DestroyGame()
  GameNet.stop()
  Log.Debug('LuaStart DestroyGame after ' .. Frames.count .. ' frames, ' .. Messages.count .. ' messages')
end

-- Working on scripts (--dev-scripts): a saved module has run again; take the new one and let the
-- lobby rebuild itself with it.
function OnScriptReload(name)
  Log.Debug('LuaStart reloaded ' .. name)
  if name == 'Lobby' or name == 'LobbyRichText' or name == 'LobbyEffects' or name == 'Texts' then
    if name == 'LobbyRichText' then LobbyRichText = require 'LobbyRichText' end
    package.loaded['Lobby'] = nil
    Lobby = require 'Lobby'
    if lobbyHandlers then Lobby.reopen(lobbyHandlers) end
  end
end
