/*
 * Follows the purchase spinner through its life: one message shows it, stepped frames turn its
 * icon, and a second message removes it.
 */
using Engine.Core;
using Shell.Frame;
using Shell.LaunchUi;
using Shell.Tests.Frame;

namespace Shell.Tests.PlatformServices;

public sealed class PurchaseLoadingLayerTests : PlayerTestBase
{
    [Fact]
    public void The_spinner_covers_the_screen_while_billing_starts_turns_half_a_degree_per_millisecond_and_goes_when_it_is_up()
    {
        ServiceScreens.GetInstance();
        AppFacade.Instance.SendMessageCommand(NotiConst.PURCHASE_INIT_INPROGRESS);
        var layer = Assert.Single(EngineObject.FindObjectsOfType<PurchaseLoadingLayer>());
        var icon = layer.Transform.Find("LoadingIcon")!;
        Player.Step();

        var before = icon.LocalEulerAngles.Z;
        // Set after the first step, so the measured turn covers exactly one 40 ms frame.
        Player.FrameSeconds = 0.04;
        Player.Step();
        // Adding 360 before the remainder keeps a backward turn positive: from 30 to 10 gives 340,
        // and so does from 10 to 350.
        var turned = (icon.LocalEulerAngles.Z - before + 360) % 360;

        // 40 ms at -0.5 degree each: 20 degrees back.
        Assert.InRange(turned, 340 - 0.5, 340 + 0.5);

        AppFacade.Instance.SendMessageCommand(NotiConst.PURCHASE_INIT_FINISHED);
        Player.Step();
        Assert.False(EngineObject.IsAlive(layer));
    }
}
