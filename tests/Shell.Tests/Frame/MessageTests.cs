/*
 * Covers how the facade delivers a named message: to the command registered for the name if there
 * is one, otherwise to the views listening for it. RecordingView plays the listener, and the
 * results are read straight after sending, without stepping a frame, because delivery happens
 * inside the call. The last two tests watch the setter of AppConst.CurLaunchStep, which sends a
 * message for each assignment, first directly and then through a whole boot.
 */
using Engine.Core;
using Shell.Frame;

namespace Shell.Tests.Frame;

public sealed class MessageTests : ShellTestBase
{
    [Fact]
    public void AMessageWithNoListenerIsDropped()
    {
        Facade.SendMessageCommand(NotiConst.UPDATE_LAUNCH_STEP, null);
        Assert.Empty(Logs());
    }

    [Fact]
    public void AViewRegisteredTwiceForANameGetsItOnce()
    {
        var view = new GameObject("view").AddComponent<RecordingView>();
        // The name is repeated within one call and again in the next; both kinds of duplicate must
        // collapse to a single registration.
        view.Listen(NotiConst.UPDATE_LAUNCH_STEP, NotiConst.UPDATE_LAUNCH_STEP);
        view.Listen(NotiConst.UPDATE_LAUNCH_STEP);
        Facade.SendMessageCommand(NotiConst.UPDATE_LAUNCH_STEP, null);
        Assert.Equal([NotiConst.UPDATE_LAUNCH_STEP], view.Received.Select(m => m.Name));
        Assert.Equal([NotiConst.UPDATE_LAUNCH_STEP], ((Controller)Controller.Instance).NamesOf(view));
    }

    [Fact]
    public void RemovedNamesStopButOtherNamesStillArrive()
    {
        var view = new GameObject("view").AddComponent<RecordingView>();
        view.Listen(NotiConst.UPDATE_COVERSCENE_STEP, NotiConst.RESET_ASSETBUNDLE_DOWNLOAD);
        view.Forget(NotiConst.UPDATE_COVERSCENE_STEP);
        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, 3);
        Facade.SendMessageCommand(NotiConst.RESET_ASSETBUNDLE_DOWNLOAD);
        Assert.Equal([NotiConst.RESET_ASSETBUNDLE_DOWNLOAD], view.Received.Select(m => m.Name));

        view.Forget(NotiConst.RESET_ASSETBUNDLE_DOWNLOAD);
        Assert.Equal([], ((Controller)Controller.Instance).NamesOf(view));
        // Listening with no names at all is accepted and leaves the view with an empty list.
        view.Listen();
        Assert.Equal([], ((Controller)Controller.Instance).NamesOf(view));
    }

    [Fact]
    public void ViewsGetTheBodyInRegistrationOrder()
    {
        var first = new GameObject("a").AddComponent<RecordingView>();
        var second = new GameObject("b").AddComponent<RecordingView>();
        // The later-created view registers first, so the expected order [second, first] can only
        // come from registration, not from creation.
        second.Listen(NotiConst.UPDATE_COVERSCENE_STEP);
        first.Listen(NotiConst.UPDATE_COVERSCENE_STEP);
        var order = new List<RecordingView>();
        first.OnReceive = () => order.Add(first);
        second.OnReceive = () => order.Add(second);
        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, 5);
        Assert.Equal([second, first], order);
        Assert.Equal(5, first.Received.Single().Body);
        Assert.Equal("Notification Name: UpdateCoverSceneStep\nBody:5", first.Received.Single().ToString());
        Assert.Equal("Notification Name: X\nBody:null", new Message("X").ToString());
    }

    [Fact]
    public void ARegisteredCommandRunsInsteadOfTheViews()
    {
        var view = new GameObject("view").AddComponent<RecordingView>();
        view.Listen("Cmd");
        // The command is registered by type and the test holds no instance, so the count is static
        // and has to be cleared before use.
        CountingCommand.Runs = 0;
        Facade.RegisterMultiCommand(typeof(CountingCommand), "Cmd", "Cmd2");
        Assert.True(Facade.HasCommand("Cmd2"));
        Facade.SendMessageCommand("Cmd");
        Assert.Equal(1, CountingCommand.Runs);
        Assert.Empty(view.Received);

        Facade.RemoveMultiCommand("Cmd", "Cmd2");
        Assert.False(Facade.HasCommand("Cmd"));
        Facade.SendMessageCommand("Cmd");
        // The view gets the message without listening again, so the command only took precedence
        // and left the view's registration in place.
        Assert.Single(view.Received);
        Assert.Equal(1, CountingCommand.Runs);
    }

    [Fact]
    public void EveryLaunchStepAssignmentSendsExactlyOneMessage()
    {
        var view = new GameObject("cover").AddComponent<RecordingView>();
        view.Listen(NotiConst.UPDATE_LAUNCH_STEP);
        var seen = new List<LaunchStep>();
        // The callback reads the step while the message is being delivered, so these values also
        // prove that the setter stores the new step before it sends.
        view.OnReceive = () => seen.Add(AppConst.CurLaunchStep);
        AppConst.CurLaunchStep = LaunchStep.EnterCover;
        // Assigning the same step again still sends, so listeners must cope with repeated steps.
        AppConst.CurLaunchStep = LaunchStep.EnterCover;
        AppConst.CurLaunchStep = LaunchStep.UpdateCheckVersion;
        Assert.Equal([LaunchStep.EnterCover, LaunchStep.EnterCover, LaunchStep.UpdateCheckVersion], seen);
        Assert.All(view.Received, m => Assert.Null(m.Body));
    }

    [Fact]
    public void TheBootWalksTheLaunchStepsOneMessageEach()
    {
        // The view listens before the boot starts, so the None step is caught too; a skipped or
        // doubled message would change the list.
        var view = new GameObject("cover").AddComponent<RecordingView>();
        view.Listen(NotiConst.UPDATE_LAUNCH_STEP);
        var seen = new List<LaunchStep>();
        view.OnReceive = () => seen.Add(AppConst.CurLaunchStep);
        Boot();
        Player.Step(3);
        Assert.Equal([LaunchStep.None, LaunchStep.CleanLast, LaunchStep.EnterCover], seen);
    }

    private sealed class CountingCommand : ControllerCommand
    {
        public static int Runs { get; set; }

        public override void Execute(IMessage message) => Runs++;
    }
}
