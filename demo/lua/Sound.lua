-- The demo's sound bank and the click-sound hook every clickable widget calls. Without an audio
-- device the sounds play silently.
local Sound = {}
local loaded = false

function Sound.init()
  GameDefine.UIClickSound = function(event)
    if loaded and event then VoskUtil.PlayOneShot(event, Vector3()) end
  end
  LuaCallCSharpUtil.GetBankPath('sound/ui.bank', function(location)
    if not location then Log.Warn('Sound: no bank sound/ui.bank') return end
    loaded = VoskUtil.LoadBank(location, 'ui', false)
    Log.Debug('Sound: bank ui ' .. (loaded and 'loaded' or 'not loaded'))
  end)
end

return Sound
