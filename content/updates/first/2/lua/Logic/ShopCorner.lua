-- The sample game's shop and profile corner, in the top left of the game screen: buy a product, watch a
-- rewarded ad, sign in with each of the four account providers, and schedule a reminder. Every answer
-- comes later from the platform services (on the desktop from their stand-ins, as "sdk_standin.json"
-- sets them) and is shown on the corner's status line.
local cjson = require("cjson")
local ObjectDocument = import_type("Engine.Serialization.ObjectDocument")
local Language = require("Logic/Language")

ShopCorner = {}

local Layout = "layouts/ShopCorner.json"
local Product = "kq_gems_100"
local ReminderId = 101

local Words = {
  en = { title = "Shop & profile", buy = "Buy", ad = "Watch ad", remind = "Remind me in 10 s", gameServices = "Game services",
         social = "Social network", apple = "Apple", secondStore = "Second store", ready = "Shop and profile: pick an action",
         signedIn = "%s: signed in as %s", signInFailed = "%s sign-in failed: %s", noReason = "no reason given", withCode = "%s (code %s)",
         buyingUnpriced = "Buying %s (the store has not listed its price)", buying = "Buying %s for %s...",
         noAd = "No ad is loaded yet; try again in a moment", playingAd = "Playing the ad... (closing it early earns nothing)",
         reminder = "Your troops are rested: come back and attack!", reminded = "Reminder scheduled in 10 s",
         unreadable = "The store sent a purchase the game cannot read", bought = "Bought %s (order %s)", purchaseFailed = "Purchase failed: %s",
         adWatched = "Ad watched: 10 gems earned", adFailed = "The ad could not be shown",
         signingGameServices = "Signing in with game services...", signingSocial = "Signing in with the social network...",
         signingApple = "Signing in with Apple...", signingSecondStore = "Signing in with the second store..." },
  ar = { title = "المتجر والملف الشخصي", buy = "شراء", ad = "شاهد إعلانًا", remind = "ذكّرني بعد 10 ث", gameServices = "خدمات الألعاب",
         social = "شبكة اجتماعية", apple = "آبل", secondStore = "المتجر الثاني", ready = "المتجر والملف الشخصي: اختر إجراءً",
         signedIn = "%s: دخلت باسم %s", signInFailed = "تعذّر الدخول عبر %s: %s", noReason = "بلا سبب", withCode = "%s (الرمز %s)",
         buyingUnpriced = "جارٍ شراء %s (لم يعرض المتجر سعره)", buying = "جارٍ شراء %s مقابل %s...",
         noAd = "لا إعلان جاهز بعد، حاول بعد قليل", playingAd = "جارٍ عرض الإعلان... (إغلاقه مبكرًا لا يمنح شيئًا)",
         reminder = "استراحت قواتك: عُد وهاجم!", reminded = "سنذكّرك بعد 10 ث",
         unreadable = "أرسل المتجر عملية شراء لا تفهمها اللعبة", bought = "تم شراء %s (الطلب %s)", purchaseFailed = "فشل الشراء: %s",
         adWatched = "شاهدت الإعلان: ربحت 10 جواهر", adFailed = "تعذّر عرض الإعلان",
         signingGameServices = "جارٍ الدخول عبر خدمات الألعاب...", signingSocial = "جارٍ الدخول عبر الشبكة الاجتماعية...",
         signingApple = "جارٍ الدخول عبر آبل...", signingSecondStore = "جارٍ الدخول عبر المتجر الثاني..." },
  th = { title = "ร้านค้าและโปรไฟล์", buy = "ซื้อ", ad = "ดูโฆษณา", remind = "เตือนใน 10 วิ", gameServices = "บริการเกม",
         social = "โซเชียล", apple = "Apple", secondStore = "ร้านค้าที่สอง", ready = "ร้านค้าและโปรไฟล์: เลือกสิ่งที่ต้องการ",
         signedIn = "%s: เข้าสู่ระบบเป็น %s", signInFailed = "เข้าสู่ระบบ %s ไม่สำเร็จ: %s", noReason = "ไม่ระบุสาเหตุ", withCode = "%s (รหัส %s)",
         buyingUnpriced = "กำลังซื้อ %s (ร้านค้ายังไม่แสดงราคา)", buying = "กำลังซื้อ %s ราคา %s...",
         noAd = "ยังไม่มีโฆษณาพร้อม ลองใหม่อีกครู่", playingAd = "กำลังเล่นโฆษณา... (ปิดก่อนจบจะไม่ได้รางวัล)",
         reminder = "กองทัพพักฟื้นแล้ว กลับมาโจมตีกันเถอะ!", reminded = "ตั้งเตือนไว้อีก 10 วินาที",
         unreadable = "ร้านค้าส่งรายการซื้อที่เกมอ่านไม่ได้", bought = "ซื้อ %s แล้ว (คำสั่งซื้อ %s)", purchaseFailed = "ซื้อไม่สำเร็จ: %s",
         adWatched = "ดูโฆษณาแล้ว: ได้ 10 เพชร", adFailed = "แสดงโฆษณาไม่ได้",
         signingGameServices = "กำลังเข้าสู่ระบบด้วยบริการเกม...", signingSocial = "กำลังเข้าสู่ระบบด้วยโซเชียล...",
         signingApple = "กำลังเข้าสู่ระบบด้วย Apple...", signingSecondStore = "กำลังเข้าสู่ระบบด้วยร้านค้าที่สอง..." },
  zh = { title = "商店与个人资料", buy = "购买", ad = "看广告", remind = "10 秒后提醒我", gameServices = "游戏服务",
         social = "社交网络", apple = "Apple", secondStore = "第二商店", ready = "商店与个人资料：请选择操作",
         signedIn = "%s：已登录为 %s", signInFailed = "%s 登录失败：%s", noReason = "未说明原因", withCode = "%s（代码 %s）",
         buyingUnpriced = "正在购买 %s（商店尚未列出价格）", buying = "正在购买 %s，价格 %s……",
         noAd = "广告尚未加载，请稍后再试", playingAd = "正在播放广告……（提前关闭将没有奖励）",
         reminder = "你的部队已休整完毕：快回来进攻吧！", reminded = "已设置 10 秒后提醒",
         unreadable = "商店发来了游戏无法读取的购买信息", bought = "已购买 %s（订单 %s）", purchaseFailed = "购买失败：%s",
         adWatched = "广告已看完：获得 10 颗宝石", adFailed = "广告无法播放",
         signingGameServices = "正在通过游戏服务登录……", signingSocial = "正在通过社交网络登录……",
         signingApple = "正在通过 Apple 登录……", signingSecondStore = "正在通过第二商店登录……" },
}

-- The corner's texts by their paths, and the words they show.
local Labels = {
  Title = "title", ["BuyButton/Text"] = "buy", ["AdButton/Text"] = "ad", ["RemindButton/Text"] = "remind",
  ["GameServicesButton/Text"] = "gameServices", ["SocialButton/Text"] = "social", ["AppleButton/Text"] = "apple",
  ["SecondStoreButton/Text"] = "secondStore",
}

-- The corner's words in the player's language, taken when the corner is shown.
local w = Words.en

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
  local message = answer.errorMsg or answer.error or w.noReason
  if answer.errorCode ~= nil then
    return string.format(w.withCode, message, tostring(answer.errorCode))
  end
  return message
end

local function signed_in(service)
  return function(json)
    local provider = w[service]
    local answer = decode(json)
    if answer ~= nil and answer.isSuccess then
      say(string.format(w.signedIn, provider, tostring(answer.displayName or answer.playerId or answer.appleId)))
    else
      say(string.format(w.signInFailed, provider, failure_text(answer, json)))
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
    say(string.format(w.buyingUnpriced, Product))
  else
    say(string.format(w.buying, Product, price))
  end
  IAPHelper.GetInstance():PurchaseItem(Product, "sample-order")
end

function ShopCorner.WatchAd()
  local ads = ApplovinManager.GetInstance()
  if not ads:IsVideoAdReady() then
    say(w.noAd)
    return
  end
  say(w.playingAd)
  ads:ShowVideoAd()
end

function ShopCorner.Remind()
  LocalNotificationService.Inst:CreateNotification(w.reminder, ReminderId, 10, 0)
  say(w.reminded)
end

local function start_services()
  local store = IAPHelper.GetInstance()
  store:RegisterIAPLuaOnlineNewHandler(function(json)
    local purchase = decode(json)
    if purchase == nil or purchase.productId == nil then
      say(w.unreadable)
      return
    end
    -- A real game has its server verify the purchase first; the sample consumes it at once.
    store:ConfirmPurchaseWithProductId(purchase.productId, purchase.purchaseToken or "")
    say(string.format(w.bought, purchase.productId, tostring(purchase.orderId)))
  end)
  store:RegisterIAPLuaFailedHandler(function(json)
    say(string.format(w.purchaseFailed, failure_text(decode(json), json)))
  end)

  ApplovinManager.GetInstance():Init(function(rewarded)
    if rewarded then
      say(w.adWatched)
    else
      say(w.adFailed)
    end
  end)

  FirebaseManager.GetInstance():SetOnGPlusLoginHandler(signed_in("gameServices"))
  FacebookManager.GetInstance():SetOnFacebookLoginHandler(signed_in("social"))
  AppleManager.GetInstance():Init()
  AppleManager.GetInstance():SetOnAppleLoginHandler(signed_in("apple"))
  HuaWeiManager.GetInstance():SetOnLoginHandler(signed_in("secondStore"))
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
  w = Language.Pick(Words)
  for path, key in pairs(Labels) do
    part(path):GetComponent("Text").Content = w[key]
  end

  local clicks = corner:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  clicks:AddClick(part("BuyButton"), ShopCorner.Buy)
  clicks:AddClick(part("AdButton"), ShopCorner.WatchAd)
  clicks:AddClick(part("GameServicesButton"), function() say(w.signingGameServices) FirebaseManager.GetInstance():SignIn() end)
  clicks:AddClick(part("SocialButton"), function() say(w.signingSocial) FacebookManager.GetInstance():LoginFB() end)
  clicks:AddClick(part("AppleButton"), function() say(w.signingApple) AppleManager.GetInstance():LoginWithApple() end)
  clicks:AddClick(part("SecondStoreButton"), function() say(w.signingSecondStore) HuaWeiManager.GetInstance():Login() end)
  clicks:AddClick(part("RemindButton"), ShopCorner.Remind)

  start_services()
  say(w.ready)
end
return ShopCorner
