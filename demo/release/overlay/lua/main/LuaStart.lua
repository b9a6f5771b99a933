-- First script the host runs: say hello and keep a frame count.
LuaStart = { frames = 0, version = "1.0.1" }

function FirstInit()
    print("LuaStart: first init, resources " .. LuaStart.version .. ", " .. (GameConfig and GameConfig.title or "no config"))
end

function Update()
    LuaStart.frames = LuaStart.frames + 1
end

function ApplicationPause(paused) end

function DestroyGame() end

return LuaStart
