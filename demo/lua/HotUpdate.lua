-- The lobby's hot update: a look at the update server's version every few seconds; a newer,
-- verified version is offered with "下载新内容"; the download shows its count and size; then the
-- changed scripts run again and the lobby shows what the version brought (its notice and markers).
--   HotUpdate.attach(lobbyRoot, onNews)  onNews(news, version) once the new content is in
--   HotUpdate.update(dt)                 every frame
--   HotUpdate.state()                    'idle', 'looking', 'offered', 'fetching' or 'reloading'
local Screens = require 'Screens'
local Texts = require 'Texts'
local HotUpdate = {}
local Interval = 3 -- seconds between looks
local Workers = 3
local ui
local since = 0
local state = 'idle'
local version
local onNews

local function megabytes(kb)
  return string.format('%.2f MB', kb / 1024)
end

local function look()
  state = 'looking'
  LuaCallCSharpUtil.CheckNewRelease(function(result, text)
    if state ~= 'looking' then return end
    state = 'idle'
    if result == 'ready' then
      version = text
      local info = LuaCallCSharpUtil.GetHotUpdateInfo()
      state = 'offered'
      ui.button:SetActive(true)
      ui.status.Value = string.format(Texts.hotFound, version, info.AllCount, megabytes(info.AllSize))
      Log.Debug(string.format('HotUpdate: %s offered, %d files', version, info.AllCount))
    elseif result == 'refused' then
      ui.status.Value = string.format(Texts.hotRefused, text:match('^release (%S+)') or '?')
    end
  end)
end

function HotUpdate.attach(root, news)
  ui = {
    button = Screens.find(root, 'btn_hotupdate'),
    status = Screens.widget(root, 'Text_hotupdate', 'Text'),
  }
  Screens.widget(root, 'btn_hotupdate/Text', 'Text').Value = Texts.hotOffer
  Screens.onClick(ui.button, HotUpdate.start)
  ui.button:SetActive(state == 'offered')
  onNews = news
end

function HotUpdate.start()
  if state ~= 'offered' then return end
  state = 'fetching'
  ui.button:SetActive(false)
  LuaCallCSharpUtil.StartHotUpdate(Workers)
end

local function finish()
  state = 'reloading'
  LuaCallCSharpUtil.ReloadUpdatedScripts(function(names)
    state = 'idle'
    since = 0
    Log.Debug('HotUpdate: ' .. version .. ' in, scripts run again: ' .. names)
    ui.status.Value = string.format(Texts.hotDone, version)
    local config = require 'GameConfig'
    if onNews and config.news then onNews(config.news, version) end
  end)
end

function HotUpdate.update(dt)
  if not ui then return end
  if state == 'idle' then
    since = since + dt
    if since >= Interval then
      since = 0
      look()
    end
  elseif state == 'fetching' then
    local info = LuaCallCSharpUtil.GetHotUpdateInfo()
    ui.status.Value = string.format(Texts.hotProgress, info.CurrCount, info.AllCount, megabytes(info.CurrSize), megabytes(info.AllSize))
    if info.CurrCount >= info.AllCount then finish() end
  end
end

function HotUpdate.state()
  return state
end

return HotUpdate
