using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Drawing;

/// <summary>The real window (a virtual screen in CI) before and after its first picture.</summary>
public sealed class WindowShowTests
{
    [Fact]
    public void TheWindowStaysHiddenUntilAFrameDrawsSomethingAndShowsItsTitle()
    {
        Assert.True(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 },
            "the window test needs a display: run the tests with ./test.sh (it uses xvfb-run)");
        var window = new RaylibDrawingBackend(new RaylibWindowOptions { Width = 320, Height = 240, Resizable = false, Title = "show test" });
        using var player = new HeadlessPlayer(drawing: window);

        // Frames with nothing to draw leave the window hidden: no empty window before the first picture.
        player.Step(5);
        Assert.False(window.Shown);
        Assert.True(Raylib_cs.Raylib.IsWindowHidden());

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rt = new GameObject("Picture").AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(100, 100);
        rt.GameObject.AddComponent<Image>().Color = new Color32(200, 40, 40);
        player.Step();
        Assert.True(window.Shown);
        Assert.False(Raylib_cs.Raylib.IsWindowHidden());

        Engine.Platform.Screen.Title = "Королевство";
        Assert.Equal("Королевство", window.Title);
    }
}
