-- The lobby's effects: the reward panel with its effect ("effect/reward") drawn over it, kept above
-- it by the effect's RenderQueueModifier, and a button switching the lobby camera's bloom.
local Screens = require 'Screens'
local Texts = require 'Texts'
local LobbyEffects = {}
local RewardCoins = 100
local camera  -- the lobby camera, which draws the lobby's canvas and the effects on it
local bloom   -- its bloom effect
local label   -- the bloom button's text
local fitted  -- the screen height the camera was last fitted to

local function find(root, path)
  local node = root.Transform:Find(path)
  return node and node.SceneObject
end

local function showBloom()
  label.Value = bloom.Enabled and Texts.bloomOn or Texts.bloomOff
end

function LobbyEffects.toggleBloom()
  if not bloom then return end
  bloom.Enabled = not bloom.Enabled
  showBloom()
  Log.Debug('LobbyEffects: bloom ' .. (bloom.Enabled and 'on' or 'off'))
end

-- The reward effect goes under the panel's anchor; its renderers take the panel's canvas order and
-- a render queue just above the panel's material, so the panel never hides it.
local function placeReward(panel, template)
  local effect = template:Instantiate(find(panel, 'fx_anchor').Transform)
  effect.Name = 'RewardEffect'
  effect:GetComponent('RenderQueueModifier').Target = panel:GetComponent('Image')
  Log.Debug('LobbyEffects: reward effect up')
end

-- root: the lobby's root object, whose canvas the lobby camera draws.
function LobbyEffects.attach(root)
  local node = find(root, 'LobbyCamera')
  camera = node and node:GetComponent('Camera')
  bloom = node and node:GetComponent('PostEffectTest')
  LuaCallCSharpUtil.LoadAsset('ui/lobbyfx', function(template, path)
    if template == nil then Log.Error('LobbyEffects: no template ' .. tostring(path)) return end
    -- A lobby closed (or rebuilt) while its parts loaded takes none of them.
    if not EngineObject.IsAlive(root) then return end
    local fx = template:Instantiate(root.Transform)
    fx.Name = 'LobbyFx'
    local button = find(fx, 'btn_bloom')
    label = find(button, 'Text'):GetComponent('Text')
    Screens.onClick(button, LobbyEffects.toggleBloom)
    if bloom then showBloom() end
    local panel = find(fx, 'image_reward')
    find(panel, 'Text_reward_title'):GetComponent('Text').Value = Texts.reward
    find(panel, 'Text_reward'):GetComponent('Text').Value = string.format(Texts.coins, RewardCoins)
    LuaCallCSharpUtil.LoadAsset('effect/reward', function(effect, effectPath)
      if effect == nil then Log.Error('LobbyEffects: no effect ' .. tostring(effectPath)) return end
      if not EngineObject.IsAlive(panel) then return end
      placeReward(panel, effect)
    end, 0)
  end, 0)
end

-- Every frame: the camera sits in the middle of the canvas; one world unit stays one screen pixel,
-- so the effects keep to the widgets they belong to at any window size.
function LobbyEffects.update()
  if not camera then return end
  local height = Application.System.ScreenHeight
  if height ~= fitted and height > 0 then
    camera.OrthographicSize = height / 2
    fitted = height
  end
end

return LobbyEffects
