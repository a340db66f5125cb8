/*
 * Sends pointer events to a real Raylib window through the X server and checks that each quick
 * click reaches scripts as one began touch, one ended touch and one button press. The events go
 * out over a separate X connection, the Raylib input source picks them up while the player steps,
 * and TouchRecorder keeps running totals that are compared after each click. The window has to be
 * shown before its position is read, as the clicks are aimed from it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Drawing;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>
/// Clicks on the real window (a virtual X screen in CI) made with the X test extension, each press and its
/// release sent together so both arrive between the same two frames, as with a quick click or a touchpad tap.
/// </summary>
public sealed class WindowClickTests
{
    private const int Width = 320;
    /// <summary>
    /// Also turns the click's y around: 40 pixels from the top is 240 - 40 = 200 from the bottom.
    /// </summary>
    private const int Height = 240;

    [Fact]
    public void EveryClickBetweenTwoFramesIsATapAndAButtonPress()
    {
        // The native imports name Linux libraries, so on other systems the test returns before
        // reaching them.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.True(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "the click test needs an X display: run the tests with ./test.sh (it uses xvfb-run)");
        var window = new RaylibDrawingBackend(new RaylibWindowOptions { Width = Width, Height = Height, Resizable = false, Title = "click test" });
        using var player = new HeadlessPlayer(drawing: window, configure: o => o with { Input = new RaylibInputSource() });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var picture = new GameObject("Picture").AddComponent<RectTransform>();
        picture.SetParent(canvas.Transform, false);
        picture.GameObject.AddComponent<Image>();
        var recorder = new GameObject("Recorder").AddComponent<TouchRecorder>();
        player.Step(3);
        Assert.True(window.Shown);

        // A null name makes Xlib take the display from the DISPLAY variable; a zero result means
        // it could not connect.
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "cannot open the X display");
        try
        {
            // The motion event takes screen coordinates, so the window's own position is added to
            // the point inside it.
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            for (var click = 1; click <= 4; click++)
            {
                XTestFakeMotionEvent(display, -1, (int)origin.X + 100, (int)origin.Y + 40, 0);
                XTestFakeButtonEvent(display, 1, 1, 0);
                XTestFakeButtonEvent(display, 1, 0, 0);
                // Xlib buffers requests: this sends them and waits until the server has handled
                // them. The 0 keeps events that are already queued.
                XSync(display, 0);
                var expected = click;
                // Waits for Ended, the last phase of a click, so the other two totals can be
                // checked right after it.
                player.StepUntil(() => recorder.Ended == expected, 30);
                Assert.Equal(click, recorder.Began);
                Assert.Equal(click, recorder.Ended);
                Assert.Equal(click, recorder.ButtonDowns);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }

        // Where the pointer was, in pixels from the bottom-left corner.
        Assert.Equal(new Vector2(100, Height - 40), recorder.LastBegan);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    /// <summary>
    /// The delay is a C unsigned long, which is pointer-sized on Linux, hence nuint.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    /// <summary>
    /// The totals are not reset between clicks, so after click 3 each must be exactly 3; a lost or
    /// doubled event shows at once.
    /// </summary>
    private sealed class TouchRecorder : Behaviour
    {
        public int Began { get; private set; }

        public int Ended { get; private set; }

        public int ButtonDowns { get; private set; }

        public Vector2 LastBegan { get; private set; }

        protected internal override void Update()
        {
            foreach (var touch in Engine.Input.Input.Touches)
            {
                if (touch.Phase == TouchPhase.Began)
                {
                    Began++;
                    LastBegan = touch.Position;
                }
                else if (touch.Phase == TouchPhase.Ended)
                {
                    Ended++;
                }
            }

            ButtonDowns += Engine.Input.Input.GetMouseButtonDown(0) ? 1 : 0;
        }
    }
}
