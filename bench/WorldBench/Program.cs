using System.Diagnostics;
using System.Globalization;
using Engine.Drawing;
using Engine.Testing;
using Engine.World;
using Peers;
using WorldBench;

// World benchmark: a city of 2,000 mesh renderers with a UI on top. Headless, the whole frame (UI, world pass,
// no drawing) must stay under 2 ms and the world pass must allocate nothing; under a display (xvfb-run here)
// the frame in the Raylib window is compared with the same meshes drawn by Raylib's own DrawMesh in the same
// run: at most 1.3 times Raylib's own, the median of paired rounds in alternating order. Every figure is
// printed beside its goal; a missed goal makes the exit code 1.
const int Rounds = 5;
var goals = new Goals();
Console.WriteLine("frame times: mean over " + UiBench.FrameStats.MeasuredFrames + " frames after " + UiBench.FrameStats.WarmUpFrames + " of warm-up; " + City.RendererCount + " mesh renderers");

Goals.Header("ours/peer");
var headless = Headless(out var passMs, out var passBytes, out var items);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "headless: frame {0:0.000} ms (world pass alone {1:0.000} ms, {2} items), {3} bytes allocated per world pass", headless, passMs, items, passBytes));
goals.AtMost("headless frame, ms (UI + world pass, no drawing)", 0, headless, headless, 2);
goals.AtMost("bytes allocated per world pass", 0, passBytes, passBytes, 0);

var display = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
if (!display)
{
    Console.WriteLine("no display: window runs skipped (run under xvfb-run -a for them)");
    return goals.Finish();
}

var (view, projection) = CameraMatrices();
var unlit = City.Describe();
var window = Goals.Paired(Rounds, () => RaylibMeshPeer.Run(unlit, view, projection), () => Window(ShaderKind.Unlit, out _));
goals.AtMost("window frame, ours / Raylib's DrawMesh, unlit city", window.Peer, window.Ours, 1 / window.Ratio, 1.3);
var lit = Window(ShaderKind.Lit, out var frameBytes);
Goals.Reference("window frame, lit city (one run, against the unlit peer)", window.Peer, lit, lit / window.Peer);
Console.WriteLine(frameBytes + " bytes allocated per window frame (the whole frame: UI, world pass, drawing)");
return goals.Finish();

// The whole headless frame, and the world pass alone with the bytes it allocates.
static double Headless(out double passMs, out long passBytes, out int items)
{
    using var player = new HeadlessPlayer();
    City.Build(ShaderKind.Lit);
    // A second of frames first: 30 frames of a millisecond end before the runtime has compiled the frame's
    // methods with full optimisation, and a running game is measured in its steady state.
    var warming = Stopwatch.StartNew();
    while (warming.Elapsed < TimeSpan.FromSeconds(1))
    {
        player.Step();
    }

    var frame = UiBench.FrameStats.Measure(_ => player.Step());
    var world = WorldSystem.Current;
    var watch = Stopwatch.StartNew();
    var before = GC.GetAllocatedBytesForCurrentThread();
    const int Passes = 200;
    for (var i = 0; i < Passes; i++)
    {
        world.Render();
    }

    passBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Passes;
    passMs = watch.Elapsed.TotalMilliseconds / Passes;
    items = world.RenderList.Items.Count;
    return frame.Mean;
}

static double Window(ShaderKind shader, out long windowBytes)
{
    var backend = new RaylibDrawingBackend(new RaylibWindowOptions { Width = 1280, Height = 720, Resizable = false, Title = "WorldBench" });
    using var player = new HeadlessPlayer(drawing: backend);
    City.Build(shader);
    var stats = UiBench.FrameStats.Measure(_ => player.Step());
    if (backend.LastWorldDrawCount != City.RendererCount)
    {
        throw new InvalidOperationException("the window drew " + backend.LastWorldDrawCount + " of " + City.RendererCount + " renderers");
    }

    const int Frames = 50;
    var before = GC.GetAllocatedBytesForCurrentThread();
    player.Step(Frames);
    windowBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
    return stats.Mean / 1000;
}

static (System.Numerics.Matrix4x4 View, System.Numerics.Matrix4x4 Projection) CameraMatrices()
{
    using var player = new HeadlessPlayer();
    var camera = City.Camera();
    return (camera.WorldToCameraMatrix, camera.ProjectionMatrix);
}
