-- The demo game: its first screen, a toast and a frame counter. The host calls start once, then
-- update and lateupdate every frame, and pause on the way back from the background.
local cjson = require "cjson"
local Screen = require "demo/screen"
local Sdk = require "demo/sdk"

local M = {}
main = M

local frames = 0
local screen

-- A short message at the bottom of the first screen, gone after two seconds.
function M.tip(text)
  print("demo: tip " .. tostring(text))
  if screen then screen:toast(tostring(text), 2) end
end

local function checkJson()
  local decoded = cjson.decode(cjson.encode({ game = "morva", level = 1 }))
  return decoded.game == "morva" and decoded.level == 1
end

function M.start()
  Utils.SetGlobalEventHanlder(function(kind, go)
    if screen then screen:onWidgetEvent(kind, go) end
  end)
  -- Every SDK event reaches this one callback; the channel facade is set up once, before the first screen shows.
  SPSDK.SetLuaCallback(function(json) Sdk.onEvent(json, screen) end)
  SPSdkManager.Instance:DoInit()
  screen = Screen.open()
  -- GetAppVersion gives one number per part of the version ("1.0.0" is 1, 0, 0).
  screen:info("cjson " .. (checkJson() and "正常" or "异常") .. " · 版本 " .. table.concat({ Utils.GetAppVersion() }, "."))
  -- On the own channel the account SDK logs the player in first; the "login" event shows the screen.
  if SPSdkManager.Instance:IsVoroChannel() then screen:setShown(false) end
  Utils.HideGameLoading()
end

local announced = false

function M.update(dt)
  frames = frames + 1
  if not announced and screen and screen:isShown() then
    announced = true
    print("demo: the first screen is up")
  end
  if screen then screen:update(dt, frames) end
end

function M.lateupdate(dt)
end

function M.pause(paused, seconds)
  if not paused and screen then M.tip("欢迎回来") end
end

return M
