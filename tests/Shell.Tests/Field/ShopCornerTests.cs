using Engine.Core;
using Engine.UI;
using Shell.LaunchUi;
using Shell.PlatformServices;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>The sample game's shop and profile corner, played through the shipped update and the desktop stand-ins.</summary>
public sealed class ShopCornerTests : LaunchTestBase
{
    /// <summary>
    /// The test framework builds a new instance for each case, so each one starts with a fresh
    /// plugin, set before its launch.
    /// </summary>
    public ShopCornerTests()
    {
        ServeSample();
        PlatformPlugin.Current = new DesktopPlugin();
    }

    /// <summary>
    /// Looked up anew on each read, so it throws if the corner does not exist yet; wait for the
    /// corner first.
    /// </summary>
    private Text Status => GameObject.Find("ShopCorner")!.Transform.Find("Status")!.GameObject.GetComponent<Text>()!;

    private void WaitForCorner()
    {
        RunUntil(() => GameObject.Find("ShopCorner") != null, "the shop corner");
        Player.Step();
    }

    private GameObject Part(string name) => GameObject.Find("ShopCorner")!.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Each row gives the settings file's content, the button to tap and the exact line expected.
    /// The empty first row writes no file and so covers the defaults. A cancel without a code still
    /// reports 12501, and the Apple row expects "no reason given" although its settings carry a
    /// message. Both purchase rows list the product, so they differ only in the purchase outcome.
    /// </summary>
    [Theory]
    [InlineData("", "SocialButton", "Social network: signed in as Desktop Player")]
    [InlineData("""{ "facebookSignIn": { "outcome": "failure", "errorCode": 190, "errorMsg": "Token expired" } }""", "SocialButton", "Social network sign-in failed: Token expired (code 190)")]
    [InlineData("""{ "gplusSignIn": { "outcome": "cancel" } }""", "GameServicesButton", "Game services sign-in failed: Sign-in canceled by the player (code 12501)")]
    [InlineData("""{ "appleSignIn": { "outcome": "failure", "errorMsg": "AuthorizationError 1000" } }""", "AppleButton", "Apple sign-in failed: no reason given")]
    [InlineData("""{ "secondStoreSignIn": { "displayName": "Store Player" } }""", "SecondStoreButton", "Second store: signed in as Store Player")]
    [InlineData("""{ "store": { "products": { "kq_gems_100": {} } }, "purchase": { "outcome": "failure", "errorCode": 7, "errorMsg": "Item already owned" } }""", "BuyButton", "Purchase failed: Item already owned (code 7)")]
    [InlineData("""{ "store": { "products": { "kq_gems_100": {} } } }""", "BuyButton", "Bought kq_gems_100 (order GPA.desktop-0001)")]
    public void Each_button_shows_the_outcome_the_stand_in_file_sets_on_the_status_line(string standIn, string button, string line)
    {
        if (standIn.Length > 0)
        {
            File.WriteAllText(Path.Combine(DataPath, SdkStandInSettings.FileName), standIn);
        }

        Launch();
        WaitForGame();
        WaitForCorner();

        Tap(Part(button));
        if (button == "BuyButton")
        {
            // Billing comes up under its spinner, then the store asks in the window.
            Assert.Single(GameObject.FindObjectsOfType<PurchaseLoadingLayer>());
            // Waits for both conditions, because the dialog should be tapped only once the loading
            // layer is gone.
            RunUntil(() => GameObject.FindObjectsOfType<DownloadConfirmLayer>().Length > 0 && GameObject.FindObjectsOfType<PurchaseLoadingLayer>().Length == 0, "the purchase confirmation");
            Player.Step();
            Tap(GameObject.FindObjectsOfType<DownloadConfirmLayer>()[0].Transform.Find("PopupBgSmall/OkBtn")!.GameObject);
        }

        // The result may come some frames after the tap, so the line is polled instead of checked
        // at once.
        RunUntil(() => Status.Content == line, "the status line \"" + line + "\" (now \"" + Status.Content + "\")");
    }

    [Fact]
    public void Cancelling_the_store_confirmation_in_the_window_is_the_store_cancel()
    {
        // Price and title are set here because the dialog builds its question from them: "Buy 100
        // gems for US$0.99?".
        File.WriteAllText(Path.Combine(DataPath, SdkStandInSettings.FileName), """{ "store": { "products": { "kq_gems_100": { "price": "US$0.99", "title": "100 gems" } } } }""");
        Launch();
        WaitForGame();
        WaitForCorner();

        Tap(Part("BuyButton"));
        RunUntil(() => GameObject.FindObjectsOfType<DownloadConfirmLayer>().Length > 0 && GameObject.FindObjectsOfType<PurchaseLoadingLayer>().Length == 0, "the purchase confirmation");
        Player.Step();
        var dialog = GameObject.FindObjectsOfType<DownloadConfirmLayer>()[0];
        Assert.StartsWith("Buy 100 gems for US$0.99?", dialog.TipStr, StringComparison.Ordinal);
        Tap(dialog.Transform.Find("PopupBgSmall/CancelBtn")!.GameObject);

        // The code 1 comes from the cancel button alone, since the settings file sets no purchase
        // outcome.
        RunUntil(() => Status.Content == "Purchase failed: User canceled (code 1)", "the cancel on the status line");
    }

    [Fact]
    public void The_ad_counts_down_in_the_window_and_its_close_button_ends_it_with_the_reward()
    {
        // No load delay keeps the wait for an ad short, and two seconds of showing leave time to
        // read the countdown before it ends.
        File.WriteAllText(Path.Combine(DataPath, SdkStandInSettings.FileName), """{ "adLoad": { "delaySeconds": 0 }, "adShow": { "seconds": 2 } }""");
        Launch();
        WaitForGame();
        // While the manager does not exist the expression is null, which counts as not ready, so
        // the wait goes on.
        RunUntil(() => ApplovinManager.Existing?.IsVideoAdReady() == true, "a loaded ad");

        Tap(Part("AdButton"));
        var screens = ServiceScreens.Existing!;
        RunUntil(() => screens.AdLayer != null, "the ad screen");
        var caption = screens.AdLayer!.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        Player.Step();
        Assert.StartsWith("Sample rewarded ad: reward in ", caption.Content, StringComparison.Ordinal);

        // The close button is tapped only after the countdown, as this test is about a close that
        // brings the reward.
        RunUntil(() => caption.Content.StartsWith("Reward earned", StringComparison.Ordinal), "the end of the countdown");
        Tap(screens.AdLayer!.Transform.Find("CloseBtn")!.GameObject);

        RunUntil(() => Status.Content == "Ad watched: 10 gems earned", "the reward on the status line");
        Assert.False(EngineObject.IsAlive(screens.AdLayer));
    }

    [Fact]
    public void The_reminder_arrives_as_a_toast_after_ten_seconds()
    {
        Launch();
        WaitForGame();
        WaitForCorner();

        Tap(Part("RemindButton"));
        Assert.Equal("Reminder scheduled in 10 s", Status.Content);
        var screens = ServiceScreens.Existing!;
        // Half a second short of the ten announced, so an early toast would fail here; the wait
        // below covers the rest.
        Player.StepSeconds(9.5);
        Assert.Empty(screens.Toasts);

        RunUntil(() => screens.Toasts.Count == 1, "the reminder's toast");
        // The toast is also logged, with its id and text, which is how the wording is checked.
        Assert.Contains("notification 101: Your troops are rested: come back and attack!", Player.LogLines());
    }
}
