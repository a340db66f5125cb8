/*
 * Plays the store plug-in for the desktop: Call takes a plug-in method name with loose arguments,
 * runs the matching step and returns null, since results travel as JSON text posted to the
 * receiver. A purchase goes from the catalogue check through an optional confirmation to Finish,
 * which posts either an error code or a purchase record. Finish also keeps the new purchase's
 * token in a table shared with Consume, so a purchase has to succeed here before it can be
 * confirmed. Settings are asked for on each call, while open purchases and the order counter live
 * only as long as the instance.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Frame;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's store: the products of the stand-in file's "store"."products", answers set by its
/// "billingInit", "productList" and "purchase" sections, and a confirmation in the window before each
/// purchase. Answers reach <see cref="IAPManagerAndroid"/> later, through the plug-in messenger.
/// </summary>
internal sealed class DesktopBilling : IPluginStandIn
{
    /// <summary>The store's codes: the player backed out, the product is not sold, a malformed request.</summary>
    public const int UserCanceled = 1;
    public const int ItemUnavailable = 4;
    public const int DeveloperError = 5;

    private const string Receiver = nameof(IAPManagerAndroid);

    // Purchase token by order, for purchases not consumed yet.
    private readonly Dictionary<string, string> _open = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of the last order given out. It is raised before use, so the first order is 1, and a
    /// new instance starts counting again.
    /// </summary>
    private int _orders;

    public object? Call(string methodName, object?[] args)
    {
        var settings = SdkStandInSettings.Load();
        switch (methodName)
        {
            case "initPurchase":
                var init = StandInAnswer.Read(settings, "billingInit", (3, "Billing is unavailable on this device"));
                // Success posts {"errorCode":0} with no message; another outcome posts the code
                // and message carried by the answer.
                Answer(init, nameof(IAPManagerAndroid.OnPuchaseInit), init.Outcome == StandInOutcome.Success ? Code(0) : Code(init.ErrorCode, init.ErrorMsg));
                break;
            case "getPurchaseItemDetails":
                ListProducts(settings, Arg(args, 0));
                break;
            case "purchaseItem":
                Purchase(settings, Arg(args, 0), Arg(args, 1), Arg(args, 2));
                break;
            case "confirmPurchaseOnline":
                Consume(Arg(args, 0), Arg(args, 1));
                break;
            default:
                Debug.LogWarning("billing stand-in: the plug-in has no method " + methodName);
                break;
        }

        return null;
    }

    /// <summary>
    /// A missing or null argument becomes an empty string, so a short argument list does not throw
    /// here; numbers are formatted independently of the system's culture.
    /// </summary>
    private static string Arg(object?[] args, int index) => index < args.Length ? Convert.ToString(args[index], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    /// <summary>
    /// Leaves "errorMsg" out entirely when no message is given: Code(1, "User canceled") yields
    /// {"errorCode":1,"errorMsg":"User canceled"}, Code(0) only the code.
    /// </summary>
    private static string Code(int code, string? message = null)
    {
        var answer = new JsonObject { ["errorCode"] = code };
        if (message != null)
        {
            answer["errorMsg"] = message;
        }

        return answer.ToJsonString();
    }

    private static void Answer(StandInAnswer answer, string method, string text) => PluginMessenger.Post(Receiver, method, text, answer.DelaySeconds);

    private static void ListProducts(SdkStandInSettings settings, string productsStr)
    {
        var answer = StandInAnswer.Read(settings, "productList", (6, "The store could not be reached"));
        if (answer.Outcome != StandInOutcome.Success)
        {
            Answer(answer, nameof(IAPManagerAndroid.OnLoadProductList), Code(answer.ErrorCode, answer.ErrorMsg));
            return;
        }

        List<string> ids;
        try
        {
            // The JSON text null becomes an empty list and is answered as a success with no
            // products; an empty string is not valid JSON and takes the catch below.
            ids = JsonSerializer.Deserialize<List<string>>(productsStr) ?? [];
        }
        catch (JsonException)
        {
            Debug.LogWarning("billing stand-in: the product list is not a JSON array of ids: " + productsStr);
            Answer(answer, nameof(IAPManagerAndroid.OnLoadProductList), Code(DeveloperError, "The product list is malformed"));
            return;
        }

        var catalogue = Catalogue(settings);
        var list = new JsonArray();
        foreach (var id in ids)
        {
            if (catalogue.TryGetValue(id, out var product))
            {
                // A JSON node can have only one parent, so a copy is added; without it, an id
                // requested twice would throw on the second Add.
                list.Add(product.DeepClone());
            }
            else
            {
                Debug.LogWarning("billing stand-in: " + id + " is not a product of the stand-in store; the list leaves it out");
            }
        }

        Answer(answer, nameof(IAPManagerAndroid.OnLoadProductList), new JsonObject { ["errorCode"] = 0, ["list"] = list }.ToJsonString());
    }

    private void Purchase(SdkStandInSettings settings, string productId, string payload, string account)
    {
        var answer = StandInAnswer.Read(settings, "purchase", (6, "The purchase could not be completed"));
        // Checked before the confirmation and before the configured outcome, so an unknown product
        // is always answered with code 4, even when the settings say success.
        if (!Catalogue(settings).TryGetValue(productId, out var product))
        {
            Debug.LogWarning("billing stand-in: " + productId + " is not a product of the stand-in store");
            Answer(answer, nameof(IAPManagerAndroid.OnPuchaseItemFailed), Code(ItemUnavailable, "Item unavailable: " + productId));
            return;
        }

        // Both local functions capture the answer read above, so outcome and delay are fixed
        // before the player is asked. Accepting does not guarantee a purchase: Finish still
        // applies a configured cancel or failure.
        void Play() => Finish(answer, productId, payload, account);
        void Cancel() => Answer(answer, nameof(IAPManagerAndroid.OnPuchaseItemFailed), Code(UserCanceled, "User canceled"));
        if (!settings.Flag("purchase", "confirm", true))
        {
            Play();
            return;
        }

        var text = "Buy " + (product["title"]?.ToString() ?? productId) + " for " + (product["price"]?.ToString() ?? "?") + "?\n(desktop store stand-in)";
        var request = new StandInConfirmRequest(text, Play, Cancel);
        AppFacade.Instance.SendMessageCommand(StandInMessages.ShowStoreConfirm, request);
        // Read as soon as the command returns, so whoever shows the window must set Shown while
        // handling the command; setting it later would let the purchase go ahead without waiting
        // for the player.
        if (!request.Shown)
        {
            Debug.Log("billing stand-in: no window to confirm in; the purchase of " + productId + " goes on as the stand-in file says");
            request.Accept();
        }
    }

    private void Finish(StandInAnswer answer, string productId, string payload, string account)
    {
        // Only success falls through the switch; the other two outcomes return before an order
        // number or token is created.
        switch (answer.Outcome)
        {
            case StandInOutcome.Cancel:
                Answer(answer, nameof(IAPManagerAndroid.OnPuchaseItemFailed), Code(UserCanceled, "User canceled"));
                return;
            case StandInOutcome.Failure:
                Answer(answer, nameof(IAPManagerAndroid.OnPuchaseItemFailed), Code(answer.ErrorCode, answer.ErrorMsg));
                return;
        }

        // Padded to four digits: the first order ends in 0001, and the 10000th simply grows to
        // five digits.
        var order = "GPA.desktop-" + (++_orders).ToString("D4", CultureInfo.InvariantCulture);
        // 24 random bytes give 48 lowercase hex characters.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        // Stored before the answer is posted, so the token is already known when the receiver
        // confirms the purchase.
        _open[order] = token;
        var purchase = new JsonObject
        {
            ["orderId"] = order,
            ["packageName"] = AppsFlyerManager.AndroidAppId,
            ["productId"] = productId,
            ["purchaseTime"] = (Player.Current?.Clock.UtcNow ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["developerPayload"] = payload,
            ["obfuscatedAccountId"] = account,
            ["purchaseToken"] = token,
        };
        Answer(answer, nameof(IAPManagerAndroid.OnPurchaseCallback), purchase.ToJsonString());
    }

    private void Consume(string productId, string token)
    {
        // The caller passes the token while the table is keyed by order, hence the search by
        // value. With no match, FirstOrDefault returns a default pair whose Key is null.
        var order = _open.FirstOrDefault(p => p.Value == token).Key;
        if (order == null)
        {
            Debug.LogWarning("billing stand-in: no open purchase of " + productId + " with that token to consume");
            return;
        }

        // Removal makes consuming a one-time step: the same token sent again only logs the warning
        // above. Neither path posts an answer to the receiver.
        _open.Remove(order);
        Debug.Log("billing stand-in: purchase " + order + " of " + productId + " consumed");
    }

    // The file's products as the store lists them: "productId", "type", "price", "title", "description".
    private static Dictionary<string, JsonObject> Catalogue(SdkStandInSettings settings)
    {
        var catalogue = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var (id, value) in settings.Table("store", "products"))
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError("SDK stand-in file: the product \"" + id + "\" of \"store\".\"products\" is not an object; it is left out");
                continue;
            }

            // Parsing the raw text again gives an editable object, which the read-only JSON
            // element is not.
            var product = JsonNode.Parse(value.GetRawText())!.AsObject();
            // The table's key overrides any "productId" written inside the entry, so lookup and
            // listing agree on the id.
            product["productId"] = id;
            // These defaults fill a property that is absent or JSON null; an empty string in the
            // settings is kept. An entry {} with key "gems" is listed as type "inapp", price
            // "US$0.99", title "gems" and an empty description.
            product["type"] ??= "inapp";
            product["price"] ??= "US$0.99";
            product["title"] ??= id;
            product["description"] ??= string.Empty;
            catalogue[id] = product;
        }

        return catalogue;
    }
}
