using System.Globalization;
using System.Text.Json;
using Engine.Logging;
using Shell.Frame;
using Shell.Transfer;

namespace Shell.PlatformServices;

/// <summary>
/// The bridge to the billing plug-in: it keeps the products' localized prices, holds back purchases that
/// arrive before the scripts asked for the product list, and reports billing failures to the error
/// reporter. Purchases are handed to the scripts as received; verifying them is the scripts' business.
/// </summary>
[LuaApi]
public sealed class IAPManagerAndroid : Singleton<IAPManagerAndroid>
{
    /// <summary>The billing half of the plug-in.</summary>
    public const string PluginClass = "com.game.billing.PurchaseHelper";

    // The largest product list taken; a store's catalogue of a game is a few dozen entries.
    private const int MaxProducts = 1000;

    private readonly HashSet<string> _requested = new(StringComparer.Ordinal);

    /// <summary>True from the product-details request until the initialization answer.</summary>
    public bool inInit;

    /// <summary>False until the scripts ask for the product details; purchases arriving earlier wait.</summary>
    public bool luaReady;

    /// <summary>Whether billing reported itself ready.</summary>
    public bool purchaseAvalible;

    /// <summary>The last initialization error code.</summary>
    public int purcahseErrorCode;

    /// <summary>Kept for the scripts' contract; nothing sets or reads it.</summary>
    public bool needLogin;

    /// <summary>Localized price text by product id.</summary>
    public readonly Dictionary<string, string> priceDic = new(StringComparer.Ordinal);

    /// <summary>Purchase texts waiting for the scripts, in arrival order.</summary>
    public readonly List<string> itemsToVerifyOnline = [];

    /// <summary>Asks the plug-in to start billing; the answer is <see cref="OnPuchaseInit"/>.</summary>
    public void InitPurchase()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.PURCHASE_INIT_INPROGRESS);
        PlatformPlugin.CallStatic<object>(PluginClass, "initPurchase");
    }

    /// <summary>The scripts are ready: buffered purchases reach them in order, then the product details are asked for.</summary>
    public void InitList(string productsStr)
    {
        inInit = true;
        luaReady = true;
        foreach (var item in itemsToVerifyOnline)
        {
            HandToScripts(item);
        }

        itemsToVerifyOnline.Clear();
        Debug.Log("IAPManagerAndroid GooglePlay InitList");
        PlatformPlugin.CallStatic<object>(PluginClass, "getPurchaseItemDetails", productsStr);
    }

    /// <summary>Starts a purchase; the answer is <see cref="OnPurchaseCallback"/> or <see cref="OnPuchaseItemFailed"/>.</summary>
    public void Purchase(string productId, string developerPayload, string userAccount)
    {
        Debug.Log("IAPManagerAndroid puchase " + productId);
        if (!priceDic.ContainsKey(productId))
        {
            // The store decides; the line tells a tester why it will most likely refuse.
            Debug.LogWarning("IAPManagerAndroid puchase: " + productId + " is not in the loaded product list");
        }

        _requested.Add(productId);
        PlatformPlugin.CallStatic<object>(PluginClass, "purchaseItem", productId, developerPayload, userAccount);
    }

    /// <summary>Consumes a purchase that the scripts' server accepted.</summary>
    public void ConsumePurchase(string productId, string purchaseToken)
    {
        Debug.Log("IAPManagerAndroid ConsumePurchase " + productId);
        PlatformPlugin.CallStatic<object>(PluginClass, "confirmPurchaseOnline", productId, purchaseToken);
    }

    /// <summary>The localized price of a product of the last list, or the empty text.</summary>
    public string GetPrice(string productId) => priceDic.TryGetValue(productId, out var price) ? price : string.Empty;

    /// <summary>The plug-in's initialization answer: {"errorCode", "errorMsg"}.</summary>
    public void OnPuchaseInit(string json)
    {
        inInit = false;
        Debug.Log("onPuchaseInit： " + json);
        if (BillingAnswer.Parse(nameof(OnPuchaseInit), json) is not { } answer || BillingAnswer.ErrorCode(answer) is not { } code)
        {
            return;
        }

        purcahseErrorCode = code;
        if (code == 0)
        {
            purchaseAvalible = true;
        }
        else
        {
            // No notice from here: the shell's texts have none for a store that did not start, so telling
            // the player is the game's (it reads the code here, and a purchase tried anyway reaches its
            // failed-purchase handler); a game can show its own texts with "PURCHASE_NOT_INITIALIZED".
            Report("OnPuchaseInit errorCode: {0}, errorMsg:{1}", code, BillingAnswer.ErrorMsg(answer));
        }

        AppFacade.Instance.SendMessageCommand(NotiConst.PURCHASE_INIT_FINISHED);
    }

    /// <summary>The product details: {"errorCode": 0, "list": [products]} fills the prices; anything else changes nothing.</summary>
    public void OnLoadProductList(string json)
    {
        Debug.Log("OnLoadProductList： " + json);
        if (BillingAnswer.Parse(nameof(OnLoadProductList), json) is not { } answer || BillingAnswer.ErrorCode(answer) != 0
            || !answer.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        foreach (var record in list.EnumerateArray().Take(MaxProducts))
        {
            var product = ToProduct(record);
            if (product == null)
            {
                Debug.LogWarning("OnLoadProductList: a product record without \"productId\" or \"price\" is skipped");
                continue;
            }

            priceDic[product.productId] = product.price;
        }
    }

    /// <summary>One purchase as JSON text: handed to the scripts, or kept until they are ready.</summary>
    public void OnPurchaseCallback(string json)
    {
        var productId = BillingAnswer.Text(BillingAnswer.Parse(nameof(OnPurchaseCallback), json) ?? default, "productId");
        if (productId == null || !_requested.Contains(productId))
        {
            // A purchase left open by an earlier session arrives this way too, so it still goes to the
            // scripts' verification; the line marks it for a tester.
            Debug.LogWarning("onPurchaseCallback: a purchase of " + (productId ?? "an unnamed product") + " that this session did not ask for");
        }

        if (!luaReady)
        {
            itemsToVerifyOnline.Add(json);
            return;
        }

        HandToScripts(json);
    }

    /// <summary>A failed purchase: {"errorCode", "errorMsg"} is reported; the scripts decide about retrying.</summary>
    public void OnPuchaseItemFailed(string json)
    {
        if (BillingAnswer.Parse(nameof(OnPuchaseItemFailed), json) is { } answer && BillingAnswer.ErrorCode(answer) is { } code)
        {
            Report("OnPuchaseItemFailed errorCode: {0}, errorMsg:{1}", code, BillingAnswer.ErrorMsg(answer));
            IAPHelper.Existing?.PurchaseFailed(json);
        }
    }

    private static ProductInfo? ToProduct(JsonElement record)
    {
        if (BillingAnswer.Text(record, "productId") is not { } id || BillingAnswer.Text(record, "price") is not { } price)
        {
            return null;
        }

        return new ProductInfo
        {
            productId = id,
            price = price,
            type = BillingAnswer.Text(record, "type") ?? string.Empty,
            title = BillingAnswer.Text(record, "title") ?? string.Empty,
            description = BillingAnswer.Text(record, "description") ?? string.Empty,
            price_amount_micros = BillingAnswer.Text(record, "price_amount_micros") ?? string.Empty,
            price_currency_code = BillingAnswer.Text(record, "price_currency_code") ?? string.Empty,
        };
    }

    private static void HandToScripts(string json)
    {
        // The purchase carries its token and signature: the log shows everything but those.
        Debug.LogWarning("onPurchaseCallback： " + SecretText.ForLog(json));
        ScriptCallbacks.Answer(IAPHelper.Existing?.luaVerifyPurchaseAndroidCallback, "onPurchaseCallback", json);
    }

    private static void Report(string format, int code, string message)
    {
        var text = string.Format(CultureInfo.InvariantCulture, format, code, message);
        var reporter = AppFacade.Instance.GetManager<ReportErrorManager>(ManagerName.ReportError);
        if (IsAlive(reporter))
        {
            reporter!.ReportError(text, string.Empty, "Unknown");
        }
        else
        {
            Debug.LogWarning(text + " (no error reporter to send it to)");
        }
    }
}
