-- The sample game's shop and profile corner, in the top left of the game screen: buy a product, watch a
-- rewarded ad, sign in with each of the four account providers, and schedule a reminder. Every answer
-- comes later from the platform services (on the desktop from their stand-ins, as "sdk_standin.json"
-- sets them) and is shown on the corner's status line.
local cjson = require("cjson")
local ObjectDocument = import_type("Engine.Serialization.ObjectDocument")

ShopCorner = {}

local Layout = "layouts/ShopCorner.json"
local Product = "kq_gems_100"
local ReminderId = 101

local function say(line)
  print("ShopCorner: " .. line)
  if ShopCorner.status ~= nil then
    ShopCorner.status.Content = line
  end
end

-- A JSON answer as a table, or nil when it is not one.
local function decode(json)
  local ok, answer = pcall(cjson.decode, json)
  if ok and type(answer) == "table" then
    return answer
  end
  return nil
end

local function failure_text(answer, json)
  if answer == nil then
    return json
  end
  local message = answer.errorMsg or answer.error or "no reason given"
  if answer.errorCode ~= nil then
    return message .. " (code " .. tostring(answer.errorCode) .. ")"
  end
  return message
end

local function signed_in(provider)
  return function(json)
    local answer = decode(json)
    if answer ~= nil and answer.isSuccess then
      say(provider .. ": signed in as " .. tostring(answer.displayName or answer.playerId or answer.appleId))
    else
      say(provider .. " sign-in failed: " .. failure_text(answer, json))
    end
  end
end

-- Billing comes up on the first purchase, under the store's spinner, so the rest of the screen takes
-- clicks from the start.
local function start_billing()
  if ShopCorner.billing then
    return
  end
  ShopCorner.billing = true
  local store = IAPHelper.GetInstance()
  store:Init()
  store:InitPriceItems(cjson.encode({ Product }))
end

function ShopCorner.Buy()
  start_billing()
  local price = IAPHelper.GetInstance():GetLocalizedPriceString(Product)
  if price == "" then
    say("Buying " .. Product .. " (the store has not listed its price)")
  else
    say("Buying " .. Product .. " for " .. price .. "...")
  end
  IAPHelper.GetInstance():PurchaseItem(Product, "sample-order")
end

function ShopCorner.WatchAd()
  local ads = ApplovinManager.GetInstance()
  if not ads:IsVideoAdReady() then
    say("No ad is loaded yet; try again in a moment")
    return
  end
  say("Playing the ad... (closing it early earns nothing)")
  ads:ShowVideoAd()
end

function ShopCorner.Remind()
  LocalNotificationService.Inst:CreateNotification("Your troops are rested: come back and attack!", ReminderId, 10, 0)
  say("Reminder scheduled in 10 s")
end

local function start_services()
  local store = IAPHelper.GetInstance()
  store:RegisterIAPLuaOnlineNewHandler(function(json)
    local purchase = decode(json)
    if purchase == nil or purchase.productId == nil then
      say("The store sent a purchase the game cannot read")
      return
    end
    -- A real game has its server verify the purchase first; the sample consumes it at once.
    store:ConfirmPurchaseWithProductId(purchase.productId, purchase.purchaseToken or "")
    say("Bought " .. purchase.productId .. " (order " .. tostring(purchase.orderId) .. ")")
  end)
  store:RegisterIAPLuaFailedHandler(function(json)
    say("Purchase failed: " .. failure_text(decode(json), json))
  end)

  ApplovinManager.GetInstance():Init(function(rewarded)
    if rewarded then
      say("Ad watched: 10 gems earned")
    else
      say("The ad could not be shown")
    end
  end)

  FirebaseManager.GetInstance():SetOnGPlusLoginHandler(signed_in("Game services"))
  FacebookManager.GetInstance():SetOnFacebookLoginHandler(signed_in("Social network"))
  AppleManager.GetInstance():Init()
  AppleManager.GetInstance():SetOnAppleLoginHandler(signed_in("Apple"))
  HuaWeiManager.GetInstance():SetOnLoginHandler(signed_in("Second store"))
  LocalNotificationService.Inst:Init()
end

function ShopCorner.Show()
  local screen = GameObject.Find("GameScreen")
  if screen == nil then
    print("ShopCorner: no game screen to put the corner on")
    return
  end
  local document = ObjectDocument.Parse(Util.GetFileText(Util.LUA_HOTFIX_PATH .. Layout), Layout)
  local corner = ObjectDocument.Instantiate(document, Layout, screen.Transform)
  local function part(path)
    return corner.Transform:Find(path).GameObject
  end
  ShopCorner.status = part("Status"):GetComponent("Text")

  local clicks = corner:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  clicks:AddClick(part("BuyButton"), ShopCorner.Buy)
  clicks:AddClick(part("AdButton"), ShopCorner.WatchAd)
  clicks:AddClick(part("GameServicesButton"), function() say("Signing in with game services...") FirebaseManager.GetInstance():SignIn() end)
  clicks:AddClick(part("SocialButton"), function() say("Signing in with the social network...") FacebookManager.GetInstance():LoginFB() end)
  clicks:AddClick(part("AppleButton"), function() say("Signing in with Apple...") AppleManager.GetInstance():LoginWithApple() end)
  clicks:AddClick(part("SecondStoreButton"), function() say("Signing in with the second store...") HuaWeiManager.GetInstance():Login() end)
  clicks:AddClick(part("RemindButton"), ShopCorner.Remind)

  start_services()
  say("Shop and profile: pick an action")
end
return ShopCorner
