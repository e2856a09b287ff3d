-- The demo's purchase: one order of 60 元宝 through the payment front. On an Android build it is handed to
-- the channel: the desktop channel SDK's pay confirmation, whose answer demo/sdk.lua reports back to the
-- facade; the front then tips "支付完成，如充值成功请等待到账". An App Store purchase answers the callback.
local cjson = require "cjson"

local Pay = {}

local orders = 0

-- The game's own order id: the game server would give one; the demo makes its own.
local function nextOrderId()
  orders = orders + 1
  return string.format("demo-%d-%d", os.time(), orders)
end

-- The App Store route sells registered products only; the other routes need no registration.
local registered = false

function Pay.charge()
  if not registered and PayManager.SupportInAppPurchase() then
    PayManager.Instance:Setup("gold.60,60")
    registered = true
  end
  local extra = cjson.encode({
    voroPayCallbackURL = "https://pay.morva.example/notify",
    account = "demo",
    customTitle = "60元宝",
    ad_app_id = "1001",
    active_id = "0",
    system_id = "1",
    role_name = "冒险者",
  })
  PayManager.Instance:ChargeByOrderJsonDto("gold.60", 1, "", nextOrderId(), "1", "10001", "6", extra,
    function(ok, msg) main.tip(tostring(msg)) end)
  print("demo: a purchase was started")
end

return Pay
