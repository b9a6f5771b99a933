-- The login screen: "登录" asks the platform SDK for a login; its listener gets the user (name and
-- token) or a code whose text is shown. The two side buttons make the desktop simulation answer the
-- next login with a cancel or a failure.
local GameConfig = require 'GameConfig'
local Screens = require 'Screens'
local Texts = require 'Texts'
local Login = {}
local root, info, onLoggedIn, step
local nextCode = 1
local enterIn -- seconds until the lobby opens after a login

local function codeText(code, msg)
  local known = { [-2] = Texts.loginCancel, [-1] = Texts.loginFail }
  return string.format(known[code] or Texts.loginOther, code, tostring(msg))
end

local function onLoginState(code, msg, data)
  Log.Debug(string.format('Login: answer %d %s', code, tostring(msg)))
  if code ~= 1 and code ~= 3 then
    info.Value = codeText(code, msg)
    return
  end
  local user = ZefParam(data)
  local ext = ZefParam(user:get('ext'))
  local name, token = user:get('name'), ext:get('token')
  info.Value = string.format(Texts.loginDone, name, user:get('uid'), token)
  Login.user = { name = name, uid = user:get('uid'), token = token }
  enterIn = 1.5
end

local function login()
  local param = ZefParam()
  param:put('name', Texts.loginName)
  param:put('code', tostring(nextCode))
  nextCode = 1
  info.Value = Texts.loginWaiting
  ZefSDK.invoke('login', param)
end

local function build(template)
  root = template:Instantiate()
  root.Name = 'Login'
  Screens.widget(root, 'Text_title', 'Text').Value = GameConfig.title
  Screens.label(root, Texts.labels.login)
  info = Screens.widget(root, 'image_panel/Text_info', 'Text')
  Screens.onClick(Screens.find(root, 'image_panel/btn_login'), login)
  Screens.onClick(Screens.find(root, 'btn_cancel'), function() nextCode = -2; info.Value = Texts.loginNextCancel end)
  Screens.onClick(Screens.find(root, 'btn_fail'), function() nextCode = -1; info.Value = Texts.loginNextFail end)
  ZefSDK.invoke('setCallbackLoginState', onLoginState)
  Log.Debug('Login open')
  -- A run with no one at the screen (headless) logs in by itself.
  if Application.LaunchSetting('auto-login') == '1' then login() end
end

-- done(user): called once a login succeeded and its user was shown.
function Login.open(done)
  onLoggedIn = done
  step = Screens.load('ui/login', build)
end

function Login.update(dt)
  if step then step() end
  if not enterIn then return end
  enterIn = enterIn - dt
  if enterIn > 0 then return end
  enterIn = nil
  EngineObject.Destroy(root)
  root, step = nil, nil
  onLoggedIn(Login.user)
end

return Login
