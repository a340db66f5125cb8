/*
 * Sends purchase messages through the application facade and checks which dialog or spinner
 * appears, and under which parent. Two parties can react: the root canvas's container, which needs
 * a popup canvas and the launch manager, and the service screens, which show a spinner of their
 * own when the container does not. Root builds the wanted mix of these, a message is sent from C#
 * or Lua, and one player step later the scene is searched for the layers.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.Frame;
using Shell.LaunchUi;
using Shell.ScriptBridge;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>
/// The root canvas's purchase notices on the built-in layouts, with the launch screens' manager and the
/// service screens running as in the program.
/// </summary>
public sealed class PurchaseNoticeTests : StyleTestBase
{
    /// <summary>
    /// The base constructor has already run, so the player and canvas exist when the service
    /// screens start.
    /// </summary>
    public PurchaseNoticeTests() => ServiceScreens.GetInstance();

    [Fact]
    public void A_purchase_notice_shows_the_message_under_the_popup_canvas()
    {
        var popups = Root(popupCanvas: true, manager: true)!;
        AppFacade.Instance.SendMessageCommand(NotiConst.PURCHASE_NOT_INITIALIZED, new UIMessage("Store closed", "Purchases are not available now."));
        Player.Step();

        var notice = Assert.Single(EngineObject.FindObjectsOfType<MessageLayer>());
        Assert.Same(popups, notice.Transform.Parent);
        Assert.Equal("Store closed", Label(notice, "TitleText"));
        Assert.Equal("Purchases are not available now.", Label(notice, "CommonText"));
        Assert.Empty(EngineObject.FindObjectsOfType<PurchaseLoadingLayer>());
    }

    [Fact]
    public void A_game_script_shows_a_notice_of_its_own_texts()
    {
        var popups = Root(popupCanvas: true, manager: true)!;
        var lua = new GameObject("LuaHost").AddComponent<LuaManager>();
        lua.InitStart();
        // The script goes where DoFile("Notice") looks it up: the Lua folder under the package
        // path, with the extension added.
        var script = Util.PackagePath + ScriptFolders.LuaFolder + "Notice.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, """
            local UIMessage = import_type("Shell.UI.UIMessage")
            AppFacade.Instance:SendMessageCommand(NotiConst.PURCHASE_NOT_INITIALIZED, UIMessage("Shop", "Sign in to the store to buy gems."))
            return true
            """);
        // The script's last statement returns true, so a non-null result shows that it ran past
        // the send.
        Assert.NotNull(lua.DoFile("Notice"));
        Player.Step();

        var notice = Assert.Single(EngineObject.FindObjectsOfType<MessageLayer>());
        Assert.Same(popups, notice.Transform.Parent);
        Assert.Equal(("Shop", "Sign in to the store to buy gems."), (Label(notice, "TitleText"), Label(notice, "CommonText")));
    }

    [Fact]
    public void The_spinner_waits_under_the_popup_canvas_and_is_the_only_one()
    {
        var popups = Root(popupCanvas: true, manager: true)!;
        AppFacade.Instance.SendMessageCommand(NotiConst.PURCHASE_INIT_INPROGRESS);
        Player.Step();

        // The service screens listen to the same message, so a single spinner under the popup
        // canvas proves that they held theirs back.
        var spinner = Assert.Single(EngineObject.FindObjectsOfType<PurchaseLoadingLayer>());
        Assert.Same(popups, spinner.Transform.Parent);
        Assert.Empty(EngineObject.FindObjectsOfType<MessageLayer>());
    }

    /// <summary>
    /// A notice needs a popup canvas, a live container and a UIMessage body; a null body or a plain
    /// string shows nothing. The in-progress message carries no body, and whenever the container
    /// cannot take it, the spinner comes from the service screens instead.
    /// </summary>
    [Theory]
    // popup canvas, launch manager, container destroyed, message, body
    [InlineData(false, true, false, NotiConst.PURCHASE_NOT_INITIALIZED, "notice")]
    [InlineData(false, true, false, NotiConst.PURCHASE_INIT_INPROGRESS, "none")]
    [InlineData(true, true, false, NotiConst.PURCHASE_NOT_INITIALIZED, "none")]
    [InlineData(true, true, false, NotiConst.PURCHASE_NOT_INITIALIZED, "text")]
    [InlineData(true, true, true, NotiConst.PURCHASE_NOT_INITIALIZED, "notice")]
    [InlineData(true, true, true, NotiConst.PURCHASE_INIT_INPROGRESS, "none")]
    [InlineData(true, false, false, NotiConst.PURCHASE_INIT_INPROGRESS, "none")]
    public void A_message_the_root_canvas_does_not_take_shows_nothing_on_it_and_the_spinner_comes_from_the_service_screens(
        bool popupCanvas, bool manager, bool destroyed, string message, string body)
    {
        Root(popupCanvas, manager);
        var container = Canvas.GameObject.GetComponent<RootUIContainer>()!;
        if (destroyed)
        {
            EngineObject.Destroy(container);
            Player.Step();
            // Destroying the container must also remove its message registrations, or the
            // controller would go on delivering to a dead object.
            Assert.Empty(((Controller)Controller.Instance).NamesOf(container)!);
        }

        object? content = body switch
        {
            "notice" => new UIMessage("Store closed", "Purchases are not available now."),
            "text" => "Purchases are not available now.",
            _ => null,
        };
        AppFacade.Instance.SendMessageCommand(message, content);
        Player.Step();

        Assert.Empty(EngineObject.FindObjectsOfType<MessageLayer>());
        // Only a missing manager logs this warning; a missing popup canvas, a wrong body or a
        // destroyed container must not log it.
        Assert.Equal(!manager, Player.LogLines(Engine.Logging.LogType.Warning).Contains("RootUIContainer: nothing shows the purchase notices yet; " + message + " is dropped"));
        var spinners = EngineObject.FindObjectsOfType<PurchaseLoadingLayer>();
        if (message == NotiConst.PURCHASE_INIT_INPROGRESS)
        {
            // The game's canvas does not show it, so the window's own spinner covers the wait.
            Assert.Equal("ServiceScreensCanvas", Assert.Single(spinners).Transform.Parent!.GameObject.Name);
        }
        else
        {
            Assert.Empty(spinners);
        }
    }

    /// <summary>
    /// The null-forgiving operators make a renamed or missing child fail the test with an exception
    /// rather than compare an empty text.
    /// </summary>
    private static string Label(Component dialog, string name) =>
        dialog.Transform.Find("PopupBgSmall/" + name)!.GameObject.GetComponent<Text>()!.Content;

    // The root canvas with its container, with or without a "PopupCanvas" child and the launch screens' manager;
    // returns the popup canvas.
    private Transform? Root(bool popupCanvas, bool manager)
    {
        var popups = popupCanvas ? Rect("PopupCanvas", new Vector2(1280, 720)).Transform : null;
        if (manager)
        {
            new GameObject("UI").AddComponent<UIManager>();
        }

        // Added last, so the popup canvas and the manager are already there whenever the container
        // looks for them.
        Canvas.GameObject.AddComponent<RootUIContainer>();
        return popups;
    }
}
