using ContentTool.Serving;
using Engine.Drawing;
using Engine.Frame;
using Engine.Platform;
using Shell.Tests.Launch;

namespace Shell.Tests.Cover;

/// <summary>A window resized and turned while the cover shows, in Japanese.</summary>
public sealed class CoverResizeTests : LaunchTestBase
{
    private readonly NullDrawingBackend _window = new(1280, 720);

    public CoverResizeTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) =>
        options with { Drawing = _window, SystemLanguage = SystemLanguage.Japanese };

    [Fact]
    public void The_backgrounds_cover_the_window_after_every_resize()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();
        Assert.Equal(1f, cover.Transform.Find("bg1")!.LocalScale.X, 4);

        // Wider than the art: 2400 / 1080 x 720 = 1600 canvas units over 1560 of background.
        _window.Resize(2400, 1080);
        Player.Step();
        Assert.Equal(1600f / 1560f, cover.Transform.Find("bg1")!.LocalScale.X, 4);
        Assert.Equal(1600f / 1560f, cover.Transform.Find("bg2")!.LocalScale.Y, 4);

        // Portrait: the canvas turns to 720 x 1280 units, the 720-unit-high art is scaled to its height.
        _window.Resize(720, 1280);
        Player.Step();
        Assert.Equal(1280f / 720f, cover.Transform.Find("bg1")!.LocalScale.X, 4);

        // Back to the reference size: the art goes back to its own size.
        _window.Resize(1280, 720);
        Player.Step();
        Assert.Equal(1f, cover.Transform.Find("bg2")!.LocalScale.X, 4);
    }

    [Fact]
    public void The_window_title_is_the_game_s_name_in_the_player_s_language()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        BootToCover();
        Assert.Equal("キングダムクエスト", Screen.Title);
        Assert.Equal("キングダムクエスト", _window.Title);
    }
}
