using System.Globalization;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;
using UiBench;

// UI benchmark: frame time of one canvas with 2,000 images and 500 texts. Headless, the whole frame
// (layout, vertex rebuilds, the render list) runs with the null drawing backend; with a display (under
// xvfb-run here) the same scene is drawn in the Raylib window and compared with Raylib's own drawing calls.
var fonts = Path.Combine(AppContext.BaseDirectory, "content", "Fonts");
Console.WriteLine("UI frame times in ms over " + FrameStats.MeasuredFrames + " frames after " + FrameStats.WarmUpFrames + " of warm-up; goal headless: under 4 ms");
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-46}{1,8}{2,8}{3,8}", "run", "mean", "median", "p95"));

Console.WriteLine(Measure("headless, static", drawing: null, animate: false));
Console.WriteLine(Measure("headless, 200 images move + 50 texts change", drawing: null, animate: true));

var display = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
if (!display)
{
    Console.WriteLine("no display: window runs skipped (run under xvfb-run -a for them)");
    return 0;
}

Console.WriteLine(Measure("window, static", Window(), animate: false));
Console.WriteLine(Measure("window, 200 images move + 50 texts change", Window(), animate: true));
BenchScene? peerScene = null;
using (new HeadlessPlayer())
{
    peerScene = BenchScene.Build();
    Console.WriteLine(RaylibPeer.Run(peerScene, fonts).Row("peer: Raylib draw calls, static"));
}

return 0;

static RaylibDrawingBackend Window() => new(new RaylibWindowOptions { Width = 1280, Height = 720, Resizable = false, Title = "UiBench" });

static string Measure(string what, IDrawingBackend? drawing, bool animate)
{
    using var player = new HeadlessPlayer(drawing: drawing);
    var scene = BenchScene.Build();
    var stats = FrameStats.Measure(frame =>
    {
        if (animate)
        {
            scene.Animate(frame);
        }

        player.Step();
    });
    var list = UISystem.Current.RenderList;
    return stats.Row(what) + string.Format(CultureInfo.InvariantCulture, "   ({0} triangles, {1} runs)", list.TriangleCount, list.Runs.Count);
}
