using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Shell.Frame;
using Shell.PlatformServices;
using Shell.Transfer;

namespace Shell.Tests.PlatformServices;

public sealed class PurchaseTests : ServiceTestBase
{
    private const string Store = """
        { "store": { "products": { "gems_100": { "price": "US$0.99", "title": "100 gems" }, "gems_500": { "price": "4,99 €" } } },
          "billingInit": { "delaySeconds": 0.2 }, "productList": { "delaySeconds": 0.2 }, "purchase": { "delaySeconds": 1 } }
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Purchases_that_arrive_before_the_scripts_are_ready_reach_them_once_in_order_before_the_product_request(int count)
    {
        // Billing starts with the game; purchases left open arrive from then on.
        RunLua("IAPHelper.GetInstance():Init() IAPHelper.GetInstance():RegisterIAPLuaOnlineNewHandler(" + Gather + ")");
        // Order ids differ (GPA.1, GPA.2, GPA.3), so comparing the lists also checks the order and
        // shows up a purchase delivered twice.
        var purchases = Enumerable.Range(1, count).Select(i => """{"productId":"gems_100","orderId":"GPA.""" + i + "\"}").ToArray();
        foreach (var purchase in purchases)
        {
            // Posted the way a plug-in calls back: the receiving object and its method are given
            // by name.
            PluginMessenger.Post(nameof(IAPManagerAndroid), nameof(IAPManagerAndroid.OnPurchaseCallback), purchase);
        }

        // Enough frames for the posts to arrive; they must be waiting in itemsToVerifyOnline and
        // not yet be with the scripts.
        Player.Step(3);
        Assert.Empty(Got);
        Assert.Equal(count, IAPManagerAndroid.Existing!.itemsToVerifyOnline.Count);

        RunLua("IAPHelper.GetInstance():InitPriceItems('[\"gems_100\"]')");
        // Checked without a step in between, so the waiting purchases are handed over inside the
        // InitPriceItems call.
        Assert.Equal(purchases, Got);
        var log = Player.LogLines();
        // The position of the first product request in the log. Each purchase line must come
        // before it; if the request were missing, the index would be -1 and a purchase line would
        // fail the check.
        var request = Array.IndexOf(log, "plug-in call " + IAPManagerAndroid.PluginClass + ".getPurchaseItemDetails");
        Assert.All(Enumerable.Range(0, log.Length).Where(i => log[i].StartsWith("onPurchaseCallback：", StringComparison.Ordinal)), i => Assert.True(i < request));

        // A second request must not deliver the same purchases again, even after a second for late
        // answers.
        RunLua("IAPHelper.GetInstance():InitPriceItems('[\"gems_100\"]')");
        Player.StepSeconds(1);
        Assert.Equal(purchases, Got);
        Assert.Empty(IAPManagerAndroid.Existing!.itemsToVerifyOnline);
    }

    /// <summary>
    /// Prices are passed on as the store's own text, comma and currency sign included. A product
    /// that the store does not know and one never requested both give an empty string, not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("gems_100", "US$0.99")]
    [InlineData("gems_500", "4,99 €")]
    [InlineData("unknown_pack", "")]
    [InlineData("never_requested", "")]
    public void Prices_come_from_the_last_product_list_and_unknown_products_have_none(string product, string price)
    {
        WriteStandIn(Store);
        RunLua("IAPHelper.GetInstance():InitPriceItems('[\"gems_100\",\"gems_500\",\"unknown_pack\"]')");
        // The list arrives only after its delay, so straight after the request even a known
        // product has no price.
        Assert.Equal(string.Empty, IAPHelper.Existing!.GetLocalizedPriceString("gems_100"));

        // Covers the start of billing and the product list one after the other: 0.2 + 0.2 seconds.
        Player.StepSeconds(0.5);

        Assert.Equal(price, Eval("return IAPHelper.GetInstance():GetLocalizedPriceString('" + product + "')"));
        Assert.Contains(Warnings, w => w.Contains("unknown_pack is not a product of the stand-in store", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(3, false, 1)]
    public void The_initialization_answer_sets_the_state_and_a_failure_is_reported_once(int code, bool available, int reports)
    {
        new GameObject(ManagerName.Game);
        // Gives the failure a reporter to go to; without one the service logs a "no error
        // reporter" warning instead, as the failed purchase test expects.
        Facade.AddManager<ReportErrorManager>(ManagerName.ReportError);
        // OUTCOME and CODE are filled in by a case-sensitive replace, so the keys outcome and
        // errorCode stay as they are. Code 3 gives "outcome": "failure", "errorCode": 3.
        WriteStandIn("""{ "billingInit": { "outcome": "OUTCOME", "errorCode": CODE, "errorMsg": "Billing unavailable", "delaySeconds": 0 } }"""
            .Replace("OUTCOME", code == 0 ? "success" : "failure", StringComparison.Ordinal).Replace("CODE", code.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        RunLua("IAPHelper.GetInstance():Init()");
        var bridge = IAPManagerAndroid.Existing!;
        Player.StepUntil(() => Player.LogLines().Any(l => l.StartsWith("onPuchaseInit：", StringComparison.Ordinal)), 10);

        Assert.Equal(available, bridge.purchaseAvalible);
        Assert.Equal(code, bridge.purcahseErrorCode);
        // The text names code 3 in both rows, and the successful row expects it zero times.
        Assert.Equal(reports, Count("OnPuchaseInit errorCode: 3, errorMsg:Billing unavailable"));
        Assert.Equal(reports, Count("Cannot report error now"));
    }

    /// <summary>
    /// Three ways to fail: the store's own code and message passed through, a cancel that becomes
    /// code 1, and a purchase set to succeed for a product the store does not list, which becomes
    /// code 4.
    /// </summary>
    [Theory]
    [InlineData("""{ "outcome": "failure", "errorCode": 7, "errorMsg": "Item already owned" }""", "gems_100", 7, "Item already owned")]
    [InlineData("""{ "outcome": "cancel" }""", "gems_100", 1, "User canceled")]
    [InlineData("""{ "outcome": "success" }""", "no_such_pack", 4, "Item unavailable: no_such_pack")]
    public void Failed_purchases_reach_the_failure_handler_later_with_the_store_code(string purchase, string product, int code, string message)
    {
        WriteStandIn(Store.Replace("\"purchase\": { \"delaySeconds\": 1 }", "\"purchase\": " + purchase, StringComparison.Ordinal));
        RunLua("IAPHelper.GetInstance():RegisterIAPLuaFailedHandler(" + Gather + ") IAPHelper.GetInstance():PurchaseItem('" + product + "', 'payload')");
        // The handler must not run inside PurchaseItem itself; the answer comes in a later frame.
        Assert.Empty(Got);

        StepUntilGot(1);

        using var answer = JsonDocument.Parse(Got.Single());
        Assert.Equal(code, answer.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal(message, answer.RootElement.GetProperty("errorMsg").GetString());
        // No reporter is registered here, so the warning says that there was nowhere to send the
        // failure.
        Assert.Contains("OnPuchaseItemFailed errorCode: " + code + ", errorMsg:" + message + " (no error reporter to send it to)", Warnings);
    }

    [Fact]
    public void A_purchase_arrives_after_its_delay_is_consumed_with_its_token_and_no_token_reaches_the_log()
    {
        WriteStandIn(Store);
        RunLua("IAPHelper.GetInstance():RegisterIAPLuaOnlineNewHandler(" + Gather + ") IAPHelper.GetInstance():InitPriceItems('[\"gems_100\"]')");
        Player.StepSeconds(0.5);
        RunLua("IAPHelper.GetInstance():PurchaseItemExt('gems_100', 'order-payload', 'account-7')");
        // 0.8 of the purchase's 1 second delay, so nothing may have arrived yet.
        Player.StepSeconds(0.8);
        Assert.Empty(Got);

        StepUntilGot(1);
        using var purchase = JsonDocument.Parse(Got.Single());
        Assert.Equal("gems_100", purchase.RootElement.GetProperty("productId").GetString());
        Assert.Equal("order-payload", purchase.RootElement.GetProperty("developerPayload").GetString());
        // The token is made by the store, so it is read from the delivered purchase for use below.
        var token = purchase.RootElement.GetProperty("purchaseToken").GetString()!;

        // Confirmed twice: the first call consumes the purchase, and the second finds none open
        // and only warns.
        RunLua("IAPHelper.GetInstance():ConfirmPurchaseWithProductId('gems_100', '" + token + "')");
        RunLua("IAPHelper.GetInstance():ConfirmPurchaseWithProductId('gems_100', '" + token + "')");

        Assert.Contains(Player.LogLines(), l => l.StartsWith("billing stand-in: purchase GPA.desktop-0001 of gems_100 consumed", StringComparison.Ordinal));
        Assert.Contains("billing stand-in: no open purchase of gems_100 with that token to consume", Warnings);
        // Both the log and the tracking file are searched, because plug-in calls are recorded with
        // their arguments and the token is one of them.
        Assert.DoesNotContain(Player.LogLines(), l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(File.ReadAllText(TrackingEventLog.FilePath), token, StringComparison.Ordinal);
        Assert.Contains(TrackingEventLog.Read(TrackingEventLog.FilePath), e => e.Service == DesktopPlugin.Service && e.Name == IAPManagerAndroid.PluginClass + ".purchaseItem" && e["arg2"] == "account-7");
    }

    [Fact]
    public void A_purchase_for_a_destroyed_store_or_one_never_asked_for_is_a_log_line_and_no_call()
    {
        WriteStandIn(Store);
        RunLua("IAPHelper.GetInstance():RegisterIAPLuaOnlineNewHandler(" + Gather + ") IAPHelper.GetInstance():InitPriceItems('[\"gems_100\"]') IAPHelper.GetInstance():PurchaseItem('gems_100', '')");
        // Destroyed while the purchase is still under way, before its 1 second delay is over, so
        // the answer finds no script handler.
        EngineObject.Destroy(IAPHelper.Existing!.GameObject);
        Player.Step();
        // gems_500 was never bought in this session, which must give its own warning.
        PluginMessenger.Post(nameof(IAPManagerAndroid), nameof(IAPManagerAndroid.OnPurchaseCallback), """{"productId":"gems_500"}""");

        Player.StepSeconds(1.5);

        Assert.Empty(Got);
        Assert.Contains("onPurchaseCallback: a purchase of gems_500 that this session did not ask for", Warnings);
        Assert.Contains(Warnings, w => w.StartsWith("onPurchaseCallback: no script handler set", StringComparison.Ordinal));
        // Both cases are expected in play, so they may leave warnings but no error or exception.
        Assert.Empty(Player.LogLines(LogType.Error).Concat(Player.LogLines(LogType.Exception)));
    }

    [Fact]
    public void A_malformed_stand_in_file_is_named_in_the_log_and_the_store_answers_as_a_working_one()
    {
        // The closing braces are missing, so the whole file is unreadable and the outcome in it
        // never applies.
        WriteStandIn("{ \"purchase\": { \"outcome\": \"maybe\" ");
        RunLua("IAPHelper.GetInstance():RegisterIAPLuaFailedHandler(" + Gather + ") IAPHelper.GetInstance():PurchaseItem('gems_100', '')");

        StepUntilGot(1);

        Assert.Contains(Player.LogLines(LogType.Error), e => e.StartsWith("SDK stand-in file ", StringComparison.Ordinal) && e.Contains("is malformed", StringComparison.Ordinal));
        // With no file to go by, the store lists no products, so gems_100 gets code 4, the same
        // answer as for an unavailable item.
        Assert.Contains("\"errorCode\":4", Got.Single(), StringComparison.Ordinal);
    }
}
