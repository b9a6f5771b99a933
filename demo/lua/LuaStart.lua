-- Main script of the demo package: the host calls the globals defined here.
local Frames = require 'Frames'
local Messages = require 'Messages'

function FirstInit()
  local root = SceneObject('DemoRoot')
  root.Layer = Layers.NameToLayer('UI')
  Log.Debug('LuaStart FirstInit: ' .. tostring(GameDefine.GameName) .. ' on ' .. Application.PlatformFolder)
end

function Update(time, realtime, dt)
  Frames.step(dt)
end

function ListenerToc(bytes, socketType)
  Messages.receive(bytes, socketType)
end

function ApplicationPause(paused)
  Log.Debug('LuaStart pause ' .. tostring(paused))
end

function SendClientCmd(cmd, p1, p2, p3, kind)
  Log.Debug(string.format('LuaStart command %s %s %s %s %d', cmd, p1, p2, p3, kind))
end

function DestroyGame()
  Log.Debug('LuaStart DestroyGame after ' .. Frames.count .. ' frames, ' .. Messages.count .. ' messages')
end
