-- The platform's services as the game uses them: store purchases through the SDK channel (granted once per token,
-- then consumed), the rewarded ad that doubles the next crates, the rating prompt, vibration, and an analytics
-- event for each of these to both analytics SDKs.
local cjson = require "cjson"
local Progress = require "Progress"

local Platform = {}

local SDKChannel = Qx.SDK.SDKChannel
local PaySuccess, PayFailure, PayCancel, Consumed = 11, 12, 13, 23
local AdReady, AdFailed, AdFinished, AdEnd = 2, 3, 5, 7
local AdUnit = "rewarded_income"
local BoostCrates = 20
local RatingAfterUpgrades = 3

-- Products of the store catalogue ("storecatalog.json" of the package, with the same prices) and the coins each
-- one brings.
Platform.Products = {
  { id = "gem_pack_1", price = "0.99 USD", coins = 5000, icon = "shop_coins_small" },
  { id = "starter_bundle", price = "1.99 USD", coins = 12000, icon = "shop_bundle" },
  { id = "no_ads", price = "2.99 USD", coins = 8000, icon = "shop_ticket" },
  { id = "gem_pack_2", price = "4.99 USD", coins = 30000, icon = "shop_coins_large" },
  { id = "parts_crate", price = "3.99 USD", coins = 20000, icon = "shop_crate" },
  { id = "gem_pack_3", price = "9.99 USD", coins = 70000, icon = "shop_coins_huge" },
  { id = "golden_chest", price = "19.99 USD", coins = 160000, icon = "shop_chest" },
}

local byId = {}
for _, p in ipairs(Platform.Products) do byId[p.id] = p end

local ui
local adReady = false

function Platform.Track(name, values)
  values = values or {}
  Qx.SDK.MyAppsFlyer.Instance:TrackEvent(name, values)
  Qx.SDK.MyFaceBook.Instance:TrackEvent(name, 0, values)
  Logger.LogRelease("统计事件：" .. name)
end

local function onSdk(code, content)
  local ok, answer = pcall(cjson.decode, content)
  if not ok or type(answer) ~= "table" then answer = {} end
  if code == PaySuccess then
    local product = byId[answer.productId]
    if product == nil or answer.purchaseToken == nil then
      Logger.LogWarning("未知的购买：" .. tostring(answer.productId))
      return
    end
    if Progress.GrantPurchase(answer.purchaseToken, product.coins) then
      Logger.LogRelease("购买成功：" .. product.id)
      Platform.Track("purchase", { product = product.id, coins = product.coins })
      ui.Toast("status_bought", "shop_" .. product.id)
    end
    SDKChannel.ConsumeAsync(answer.purchaseToken)
  elseif code == Consumed then
    if answer.purchaseToken then Progress.Consumed(answer.purchaseToken) end
  elseif code == PayFailure or code == PayCancel then
    Logger.LogRelease("购买未完成：" .. tostring(code))
    ui.Toast(code == PayCancel and "status_buy_cancelled" or "status_buy_failed")
  end
end

local function onAd(code, message)
  if code == AdReady then
    adReady = true
    ui.SetAdReady(true)
  elseif code == AdFailed then
    adReady = false
    ui.SetAdReady(false)
  elseif code == AdFinished then
    Progress.Boost(BoostCrates)
    Logger.LogRelease("广告奖励：双倍收入 " .. BoostCrates)
    Platform.Track("ad_reward", { crates = BoostCrates })
    ui.Toast("status_ad_reward", BoostCrates)
  elseif code == AdEnd then
    adReady = false
    ui.SetAdReady(false)
    Qx.ADS.ADSChannelAppLovinMax.instance:LoadRewardedAd()
  end
end

function Platform.Start(gameUi)
  ui = gameUi
  SDKChannel.SetOnSDKCallback(onSdk)
  Qx.ADS.ADSChannelAppLovinMax.instance:InitializedADS(AdUnit, onAd)
  -- Purchases paid for before a restart and not yet consumed come back through the same callback.
  SDKChannel.QueryHistory()
end

function Platform.Buy(productId)
  Logger.LogRelease("购买：" .. productId)
  Platform.Track("purchase_start", { product = productId })
  SDKChannel.BuyProduct(productId, cjson.encode({ accountId = "local-player" }))
end

function Platform.ShowAd()
  if not adReady then
    ui.Toast("status_ad_not_ready")
    return
  end
  Platform.Track("ad_show", { placement = "double_income" })
  Qx.ADS.ADSChannelAppLovinMax.instance:ShowRewardedVideo("double_income")
end

-- After an upgrade: a vibration, the event, and the rating prompt once the third upgrade is made.
function Platform.Upgraded(machine, level, upgrades)
  Qx.SDK.CellphoneVibrate.HapticMedium()
  Platform.Track("upgrade", { machine = machine, level = level })
  if upgrades >= RatingAfterUpgrades and Progress.Once("rating_asked") then
    Logger.LogRelease("请求评分")
    Platform.Track("rating_prompt", {})
    SDKChannel.OpenReview()
  end
end

function Platform.Stop()
  SDKChannel.SetOnSDKCallback(nil)
end

return Platform
