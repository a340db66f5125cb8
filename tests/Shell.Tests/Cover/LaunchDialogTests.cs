/*
 * Opens the launch's network-error, download, question, message and restart dialogs and checks
 * their texts, what their buttons run and when they disappear. Some are requested through the UI
 * manager, which keeps a reference to the open network-error and download dialogs; the message and
 * restart dialogs are built here by adding their component to a loaded layout. The constructor has
 * already booted to the cover, so the UI root that the helpers search exists before a test begins.
 * Tests often step the player once after opening a dialog, so that its component has started
 * before labels are read or buttons tapped.
 */
using ContentTool.Serving;
using Engine.Core;
using Engine.UI;
using Shell.Frame;
using Shell.LaunchUi;
using Shell.Tests.Launch;
using Shell.UI;

namespace Shell.Tests.Cover;

/// <summary>The launch dialogs on the shipped layouts, over a cover whose check never answers.</summary>
public sealed class LaunchDialogTests : LaunchTestBase
{
    /// <summary>
    /// The stall has to be set before the boot, so the launch waits at its check and does not go on
    /// to open dialogs or start the game under the tests.
    /// </summary>
    public LaunchDialogTests()
    {
        ServeSample();
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        BootToCover();
    }

    /// <summary>
    /// Code 0 adds no status, even with a message, and an empty or null message leaves the code
    /// alone. Otherwise tags are removed, entities decoded and line breaks with their surrounding
    /// spaces folded into one space. Long text is cut: the 500 row's 48 characters stay whole,
    /// while the JSON row keeps 47 and ends in an ellipsis.
    /// </summary>
    [Theory]
    [InlineData(0, "", "")]
    [InlineData(0, "ignored", "")]
    [InlineData(1006, "CheckNetwork() <= 0", "(status:1006, message:CheckNetwork() <= 0)")]
    [InlineData(-1, "", "(status:-1)")]
    [InlineData(10404, null, "(status:10404)")]
    [InlineData(1001, "HTTP/1.1 500 Internal Server Error\r\nServer: x\r\n\r\n<html><body><h1>500</h1></body></html>", "(status:1001, message:HTTP/1.1 500 Internal Server Error Server: x 500)")]
    [InlineData(2001, "<html>\n<head><title>502 Bad Gateway</title></head>\n<body>&lt;nginx&gt;</body>\n</html>", "(status:2001, message:502 Bad Gateway <nginx>)")]
    [InlineData(2001, "invalid json: {\"code\":0,\n \"list\":[\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"]}", "(status:2001, message:invalid json: {\"code\":0, \"list\":[\"aaaaaaaaaaaaa…)")]
    public void The_network_error_body_carries_the_status_on_its_own_line_with_a_plain_one_line_message(int code, string? message, string suffix)
    {
        // The null of the 10404 row is passed on purpose; the call has to cope with a missing
        // message and a missing retry handler.
        UI!.ShowNetworErrorLayer(null, code, message!);
        var dialog = UI.NetworkErrorLayer!.GetComponent<UpdateNetworkErrorLayer>()!;

        var tip = "Could not connect to the server. Please check your network connection and try again.";
        // The status goes on a line of its own, between bidi isolates (invisible here, its own direction in Arabic).
        var expected = suffix.Length == 0 ? tip : tip + " \n\u2068" + suffix + "\u2069";
        Assert.Equal(expected, dialog.TipText);
        // No frame has run since the call, so the text must already have reached the label and not
        // just the component's property.
        Assert.Equal(expected, Body(UI.NetworkErrorLayer!));
        if (!string.IsNullOrEmpty(message) && code != 0)
        {
            // The whole text reaches the log, however much of it the dialog leaves out.
            Assert.Contains(Player.LogLines(Engine.Logging.LogType.Warning), line => line.Contains(message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Two_failures_in_a_row_show_one_dialog_whose_retry_runs_the_first_handler()
    {
        var ran = new List<string>();
        UI!.ShowNetworErrorLayer(() => ran.Add("first"), 1, "a");
        var first = UI.NetworkErrorLayer!;
        // While a dialog is open a second failure is dropped entirely: neither its message nor its
        // handler replaces the first one's.
        UI.ShowNetworErrorLayer(() => ran.Add("second"), 2, "b");
        Player.Step();

        Assert.Same(first, UI.NetworkErrorLayer);
        Assert.Single(Dialogs<UpdateNetworkErrorLayer>());
        Assert.Contains("(status:1, message:a)", Body(first), StringComparison.Ordinal);

        Tap(Panel(first).Find("OkButton")!.GameObject);

        Assert.Equal(["first"], ran);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(UI.NetworkErrorLayer);
        // Closing the dialog clears the manager's reference, so the next failure gets a dialog
        // again.
        UI.ShowNetworErrorLayer(() => ran.Add("third"), 3, "c");
        Assert.NotNull(UI.NetworkErrorLayer);
    }

    [Fact]
    public void The_download_prompt_shows_its_texts_and_each_button_runs_its_handler_and_closes()
    {
        var ran = new List<string>();
        // The first handler belongs to OK and the second to Cancel; swapping them would show up in
        // the recorded list.
        UI!.ShowDownloadConfirmLayer(() => ran.Add("ok"), () => ran.Add("cancel"), "An update of 3.20 MB is available. Download it now?");
        Player.Step();
        var dialog = UI.DownloadConfirmLayerObject!;
        var panel = Panel(dialog);

        Assert.Equal("Notice", Label(panel, "TitleText"));
        Assert.Equal("An update of 3.20 MB is available. Download it now?", Body(dialog));
        Assert.Equal("Cancel", Label(panel, "CancelBtn/Text"));
        Assert.Equal("OK", Label(panel, "OkBtn/Text"));
        // The close button is hidden, so the prompt is answered with one of its two buttons.
        Assert.False(panel.Find("CommonCloseBtn")!.GameObject.ActiveSelf);
        Assert.Same(Facade.GetManager<Shell.Update.UpdateManager>(ManagerName.Update), dialog.GetComponent<DownloadConfirmLayer>()!.AppLauncher);

        Tap(panel.Find("OkBtn")!.GameObject);
        Assert.Equal(["ok"], ran);
        Assert.False(EngineObject.IsAlive(dialog));
        Assert.Null(UI.DownloadConfirmLayerObject);

        // The OK tap closed the first prompt, so Cancel needs a new one. The list keeps growing,
        // which also shows that OK was not run again.
        UI.ShowDownloadConfirmLayer(() => ran.Add("ok"), () => ran.Add("cancel"), "again");
        Player.Step();
        var second = UI.DownloadConfirmLayerObject!;
        Tap(Panel(second).Find("CancelBtn")!.GameObject);
        Assert.Equal(["ok", "cancel"], ran);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void A_button_without_a_handler_leaves_the_dialog_open_and_every_request_makes_a_new_dialog()
    {
        UI!.ShowDownloadConfirmLayer(null, null, "first");
        var first = UI.DownloadConfirmLayerObject!;
        // The question uses the same component as the download prompt, but the manager's download
        // reference stays with the first dialog. That is why two dialogs are counted below.
        var question = UI.ShowKeybackConfirmLayer(null, null, "second")!;
        Player.Step();

        Assert.Same(first, UI.DownloadConfirmLayerObject);
        Assert.Equal(2, Dialogs<DownloadConfirmLayer>().Count);

        // A button closes its dialog only when it has a handler to run; with null the tap has no
        // effect on either dialog.
        Tap(Panel(first).Find("OkBtn")!.GameObject);
        Tap(Panel(question.GameObject).Find("CancelBtn")!.GameObject);
        Assert.True(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(question));

        // The back key needs no handler: it closes the question and leaves the other dialog alone.
        question.OnKeyBackClick();
        Player.Step();
        Assert.False(EngineObject.IsAlive(question));
        Assert.Same(first, UI.DownloadConfirmLayerObject);
    }

    [Fact]
    public void The_tip_can_be_changed_before_and_after_the_dialog_starts()
    {
        UI!.ShowDownloadConfirmLayer(null, null, "before");
        var dialog = UI.DownloadConfirmLayerObject!.GetComponent<DownloadConfirmLayer>()!;
        // The component has not started yet, so the new tip must be kept and shown in place of the
        // one given at the request.
        dialog.setTipStr("changed before the start");
        Player.Step();
        Assert.Equal("changed before the start", Body(dialog.GameObject));

        // Once started, a change is written to the label at once, without another frame.
        dialog.setTipStr("changed after");
        Assert.Equal("changed after", Body(dialog.GameObject));
        Assert.Equal("changed after", dialog.TipStr);
    }

    [Fact]
    public void The_message_dialog_shows_its_notice_and_closes_on_ok()
    {
        // This layout is shared with the restart dialog; the component added to it decides the
        // texts and what OK does.
        var dialog = Instantiate("LaunchPopupNoticeOk").AddComponent<MessageLayer>();
        // The message is set before the first frame, so it has to survive the start of the
        // component.
        dialog.SetMessage(new UIMessage("Maintenance", "The servers restart at 04:00."));
        Player.Step();
        var panel = Panel(dialog.GameObject);

        Assert.Equal("Maintenance", Label(panel, "TitleText"));
        Assert.Equal("The servers restart at 04:00.", Body(dialog.GameObject));
        Assert.Equal("OK", Label(panel, "OkButton/Text"));
        Assert.False(panel.Find("CommonCloseBtn")!.GameObject.ActiveSelf);

        Tap(panel.Find("OkButton")!.GameObject);
        Assert.False(EngineObject.IsAlive(dialog));
    }

    [Fact]
    public void The_restart_dialog_relaunches_the_game()
    {
        // No message is passed here: the title, the text and the button label come from the
        // component itself.
        var dialog = Instantiate("LaunchPopupNoticeOk").AddComponent<UpdateExitLayer>();
        Player.Step();
        var panel = Panel(dialog.GameObject);
        Assert.Equal("Restart required", Label(panel, "TitleText"));
        Assert.Equal("The game has been updated and needs to restart.", Body(dialog.GameObject));
        Assert.Equal("Restart", Label(panel, "OkButton/Text"));
        // Remembers the running game, since the wait below is for a different one: a game that is
        // merely present could still be the old one.
        var before = Game;

        Tap(panel.Find("OkButton")!.GameObject);
        Player.WaitUntil(() => Game != null && Game != before, what: "the relaunch");

        Assert.Contains("onExit", Logs());
    }

    [Fact]
    public void The_manager_destroys_its_dialogs_and_a_new_cover_replaces_the_old_one()
    {
        UI!.ShowNetworErrorLayer(null, 1, "x");
        UI.ShowDownloadConfirmLayer(null, null, "tip");
        // The old cover is kept in a variable because the manager's property refers to the new one
        // after ShowCoverLayer.
        var oldCover = UI.CoverLayer!;
        UI.DestroyNetworkErrorLayer();
        UI.DestroyConfirmLayer();
        UI.ShowCoverLayer();
        Player.Step();

        Assert.Null(UI.NetworkErrorLayer);
        Assert.Null(UI.DownloadConfirmLayerObject);
        Assert.False(EngineObject.IsAlive(oldCover));
        Assert.NotNull(UI.CoverLayer);
        // Replacing the cover must not leave a second UI root behind, as the helpers look it up by
        // its tag and expect to find the current one.
        Assert.Single(GameObject.FindGameObjectsWithTag(UIManager.UIRootTag));
        Assert.Single(Dialogs<CoverScene>());
    }

    [Fact]
    public void A_layout_without_the_dialog_panel_is_reported_and_breaks_nothing_else()
    {
        // A bare object stands in for a layout without its panel; its name is what the error lines
        // have to report.
        var broken = new GameObject("BrokenDialog");
        broken.AddComponent<RectTransform>();
        // Both components get their content before they start, so neither the setters nor the
        // start may throw when the panel is missing.
        broken.AddComponent<UpdateNetworkErrorLayer>().UpdateTipWithError(null, 1, "x");
        broken.AddComponent<MessageLayer>().SetMessage(new UIMessage("t", "c"));
        Player.Step(2);

        var errors = Player.LogLines(Engine.Logging.LogType.Error);
        // The comparison stops after the panel's name, so the log line may go on with more detail.
        Assert.Contains(errors, e => e.StartsWith("UpdateNetworkErrorLayer: the layout BrokenDialog has no PopupBgSmall", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("MessageLayer: the layout BrokenDialog has no PopupBgSmall", StringComparison.Ordinal));
        Assert.NotNull(Cover);
    }

    /// <summary>
    /// Looks below the tagged UI root only and drops destroyed components, so the counts speak of
    /// dialogs that are still open.
    /// </summary>
    private static List<T> Dialogs<T>()
        where T : Component =>
        GameObject.FindWithTag(UIManager.UIRootTag)!.GetComponentsInChildren<T>().Where(EngineObject.IsAlive).ToList();

    /// <summary>
    /// Puts the layout under the root's PopupCanvas, so it works only after the boot has built the
    /// UI. A layout that is not found makes the test fail here.
    /// </summary>
    private static GameObject Instantiate(string layout) =>
        Engine.Assets.Resources.Load<Engine.Assets.Prefab>(UIManager.LayoutFolder + layout)!
            .Instantiate(GameObject.FindWithTag(UIManager.UIRootTag)!.Transform.Find("PopupCanvas"))!;

    /// <summary>
    /// The dialog layouts used here share this panel name, which lets one set of helpers read them
    /// all.
    /// </summary>
    private static Transform Panel(GameObject dialog) => dialog.Transform.Find("PopupBgSmall")!;

    private static string Label(Transform panel, string path) => panel.Find(path)!.GetComponent<Text>()!.Content;

    private static string Body(GameObject dialog) => Label(Panel(dialog), "CommonText");
}
