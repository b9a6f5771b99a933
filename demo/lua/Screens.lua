-- What every screen of the demo shares: finding widgets in a template, buttons that click with the
-- UI sound, and taking the start-up's loading view away.
local Screens = {}
local ClickSound = 'event:/ui/click'

function Screens.find(root, path)
  local node = root.Transform:Find(path)
  return node and node.SceneObject
end

function Screens.widget(root, path, kind)
  local node = Screens.find(root, path)
  return node and node:GetComponent(kind)
end

-- Sets the texts of the screen's labels: { [path below root] = text }, nil for none.
function Screens.label(root, labels)
  for path, text in pairs(labels or {}) do
    local label = Screens.widget(root, path, 'Text')
    if label then label.Value = text else Log.Error('Screens: no label ' .. path) end
  end
end

-- A click on the object runs fn; the click handler plays the click sound through the host's hook.
function Screens.onClick(object, fn)
  UGUIClickHandler.Get(object, ClickSound):AddClickEvent(function() fn() end)
end

-- Removes the start-up's loading view, which stays until the game replaces it; false (and the view
-- kept) while the user has its clear-cache box open.
function Screens.removeLoadingView()
  local loading = SceneObject.Find('LoadingPart/Load')
  if loading and loading.Transform:Find('FirstAlertBox') then return false end
  if loading then EngineObject.Destroy(loading) end
  return true
end

-- Loads a template and calls build(template) once the loading view can go.
function Screens.load(path, build)
  local pending
  LuaCallCSharpUtil.LoadAsset(path, function(template, p)
    if template == nil then Log.Error('Screens: no template ' .. tostring(p)) end
    pending = template
  end, 0)
  return function()
    if pending and Screens.removeLoadingView() then
      local template = pending
      pending = nil
      build(template)
    end
  end
end

return Screens
