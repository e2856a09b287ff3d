-- The demo's answers to the SDK events: it shows each on the info line, prints its type and code (never
-- its data: a login carries the session id) and reports the desktop channel SDK's results back to the
-- channel facade, as a game's scripts do with a channel SDK.
local cjson = require "cjson"

local Sdk = {}

local function facade() return SPSdkManager.Instance end

-- What each desktop channel SDK event means for the facade, and the line the demo shows for it.
local answers = {
  desktopInit = function(ok) facade():CallbackInit(ok, "") return ok and "渠道初始化完成" or "渠道初始化失败" end,
  desktopLogin = function(ok, code, data)
    if ok then
      facade():CallbackLoginSuccess(false, data.sessionId)
      return "渠道登录成功：" .. tostring(data.account)
    end
    if code == "1" then facade():CallbackLoginCancel() else facade():CallbackLoginFail() end
    return "渠道登录已取消"
  end,
  desktopLogout = function(ok) facade():CallbackLogout(ok) return "已注销" end,
  desktopExit = function(ok) facade():CallbackExit(ok) return ok and "退出游戏" or "继续游戏" end,
  desktopPay = function(ok) facade():CallbackPay(ok) return ok and "支付成功" or "支付未完成" end,
  -- The host's own exit confirmation is already open: nothing to answer.
  desktopNoExiter = function() return nil end,
  login = function(_, _, _, screen)
    if screen then screen:setShown(true) end
    return "已登录游戏"
  end,
  logout = function(_, _, _, screen)
    if screen and facade():IsVoroChannel() then screen:setShown(false) end
    return "已退出登录"
  end,
}

function Sdk.onEvent(json, screen)
  local okDecode, event = pcall(cjson.decode, json)
  if not okDecode or type(event) ~= "table" then
    print("demo: sdk event that is no JSON")
    return
  end
  local kind, code = tostring(event.type), tostring(event.code)
  print("demo: sdk event " .. kind .. " code " .. code)
  local answer = answers[kind]
  local line = answer and answer(code == "0", code, type(event.data) == "table" and event.data or {}, screen)
  if screen then screen:info("SDK " .. kind .. " · " .. (line or code)) end
end

return Sdk
