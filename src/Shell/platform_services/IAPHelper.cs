using System.Text.Json;
using Engine.Logging;
using Shell.Frame;
using LuaFunction = NLua.LuaFunction;

namespace Shell.PlatformServices;

/// <summary>
/// The scripts' store: product prices, purchases and their consumption, forwarded to the billing bridge
/// <see cref="IAPManagerAndroid"/>. Purchases reach the handler of <see cref="RegisterIAPLuaOnlineNewHandler"/>.
/// </summary>
[LuaApi]
public sealed class IAPHelper : Singleton<IAPHelper>
{
    /// <summary>The scripts' store-receipt verification (purchases of the other store's SDK).</summary>
    public IScriptCallback? luaVerifyPurchaseCallback;

    /// <summary>The scripts' handler of purchases, each as the plug-in's JSON text.</summary>
    public IScriptCallback? luaVerifyPurchaseAndroidCallback;

    /// <summary>The scripts' handler of failed purchases, each as the plug-in's {"errorCode", "errorMsg"} text.</summary>
    public IScriptCallback? luaPurchaseFailedCallback;

    private static IAPManagerAndroid Bridge => IAPManagerAndroid.GetInstance()!;

    /// <summary>Starts billing.</summary>
    public void Init()
    {
        Debug.Log("IAPManagerAndroid GooglePlay InitList");
        Bridge.InitPurchase();
    }

    /// <summary>The scripts are ready for purchases; <paramref name="jsonStr"/> is a JSON array of product ids (other text throws).</summary>
    public void InitPriceItems(string jsonStr)
    {
        using (var list = JsonDocument.Parse(jsonStr))
        {
            if (list.RootElement.ValueKind != JsonValueKind.Array || list.RootElement.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            {
                throw new JsonException("InitPriceItems: the product list must be a JSON array of product ids: " + jsonStr);
            }
        }

        Bridge.InitList(jsonStr);
    }

    /// <summary>The localized price of the product, or the empty text when the last list did not have it.</summary>
    public string GetLocalizedPriceString(string productID) => Bridge.GetPrice(productID);

    /// <summary>Sets the store-receipt verification handler.</summary>
    public void RegisterIAPLuaOnlineHandler(LuaFunction? fn) =>
        luaVerifyPurchaseCallback = ScriptCallbacks.Replace(luaVerifyPurchaseCallback, this, fn);

    /// <summary>Sets the purchase handler.</summary>
    public void RegisterIAPLuaOnlineNewHandler(LuaFunction? fn) =>
        luaVerifyPurchaseAndroidCallback = ScriptCallbacks.Replace(luaVerifyPurchaseAndroidCallback, this, fn);

    /// <summary>Sets the failed-purchase handler, so a game can tell the player why a purchase did not go through.</summary>
    public void RegisterIAPLuaFailedHandler(LuaFunction? fn) =>
        luaPurchaseFailedCallback = ScriptCallbacks.Replace(luaPurchaseFailedCallback, this, fn);

    /// <summary>Buys a product for the player's account.</summary>
    public void PurchaseItemExt(string productId, string developerPayload, string userAccount)
    {
        Debug.Log("PurchaseItemExt IAPManagerAndroid" + productId + " " + developerPayload);
        Bridge.Purchase(productId, developerPayload, userAccount);
    }

    /// <summary>Buys a product without an account.</summary>
    public void PurchaseItem(string productId, string developerPayload) => PurchaseItemExt(productId, developerPayload, string.Empty);

    /// <summary>Consumes a purchase once the scripts' server accepted it.</summary>
    public void ConfirmPurchaseWithProductId(string productId, string purchaseToken) => Bridge.ConsumePurchase(productId, purchaseToken);

    /// <summary>Only makes sure the bridge exists.</summary>
    public void ConfirmPurchaseWithJsonForAndroid(string jsonStr) => _ = Bridge;

    /// <summary>Nothing to do on this store.</summary>
    public void ConfirmPurchaseExt2(string productId, string purchaseToken, string extra)
    {
    }

    /// <summary>Hands a purchase of the other store's SDK to the receipt verification.</summary>
    public void VerifyPurchaseIOS(string productId, string transactionId, string receipt)
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, string> { ["productId"] = productId, ["transactionId"] = transactionId, ["receiptData"] = receipt });
        ScriptCallbacks.Answer(luaVerifyPurchaseCallback, "VerifyPurchaseIOS", text);
    }

    /// <summary>Hands a store receipt to the receipt verification.</summary>
    public void VerifyPurchaseAndroid(string receipt) => ScriptCallbacks.Answer(luaVerifyPurchaseCallback, "VerifyPurchaseAndroid", receipt);

    /// <summary>A failed purchase for the scripts, when they asked to hear of them.</summary>
    internal void PurchaseFailed(string json)
    {
        if (luaPurchaseFailedCallback != null)
        {
            ScriptCallbacks.Answer(luaPurchaseFailedCallback, "OnPuchaseItemFailed", json);
        }
    }

    protected override void OnDestroy()
    {
        ScriptCallbacks.Release(ref luaVerifyPurchaseCallback);
        ScriptCallbacks.Release(ref luaVerifyPurchaseAndroidCallback);
        ScriptCallbacks.Release(ref luaPurchaseFailedCallback);
    }
}
