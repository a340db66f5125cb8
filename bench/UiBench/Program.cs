using System.Globalization;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;
using UiBench;

// UI benchmark: frame time of one canvas with 2,000 images and 500 texts, and of 500 styled texts and 200
// styled buttons against as many plain texts (goals printed; a missed goal makes the exit code 1). Headless,
// the whole frame (layout, vertex rebuilds, the render list) runs with the null drawing backend; with a display (under
// xvfb-run here) the same scene is drawn in the Raylib window and compared with Raylib's own drawing calls.
// Window runs alternate with the peer and keep the best of three rounds, so a busy machine hurts both alike.
const int Rounds = 3;
var fonts = Path.Combine(AppContext.BaseDirectory, "content", "Fonts");
Console.WriteLine("UI frame times in ms over " + FrameStats.MeasuredFrames + " frames after " + FrameStats.WarmUpFrames + " of warm-up; goal headless: under 4 ms");
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-46}{1,8}{2,8}{3,8}", "run", "mean", "median", "p95"));
Console.WriteLine(Best(Rounds, () => Measure(drawing: null, animate: false)).Row("headless, static"));
Console.WriteLine(Best(Rounds, () => Measure(drawing: null, animate: true)).Row("headless, 200 images move + 50 texts change"));
var styledGoals = StyledGoals();

var display = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
if (!display)
{
    Console.WriteLine("no display: window runs skipped (run under xvfb-run -a for them)");
    return styledGoals ? 0 : 1;
}

FrameStats? ours = null;
FrameStats? oursAnimated = null;
FrameStats? peer = null;
for (var round = 0; round < Rounds; round++)
{
    ours = Better(ours, Measure(Window(), animate: false));
    oursAnimated = Better(oursAnimated, Measure(Window(), animate: true));
    using (new HeadlessPlayer())
    {
        peer = Better(peer, RaylibPeer.Run(BenchScene.Build(), fonts));
    }
}

Console.WriteLine(ours!.Row("window, static"));
Console.WriteLine(oursAnimated!.Row("window, 200 images move + 50 texts change"));
Console.WriteLine(peer!.Row("peer: Raylib draw calls, static"));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window, static: peer mean / our mean = {0:0.00} (above 1: ours is faster)", peer.Mean / ours.Mean));
return styledGoals ? 0 : 1;

static RaylibDrawingBackend Window() => new(new RaylibWindowOptions { Width = 1280, Height = 720, Resizable = false, Title = "UiBench" });

static FrameStats Best(int rounds, Func<FrameStats> run)
{
    FrameStats? best = null;
    for (var i = 0; i < rounds; i++)
    {
        best = Better(best, run());
    }

    return best!;
}

// Styled widgets against the same count of plain texts, headless: a static frame under 2 ms, and a frame
// with 50 texts changing at most twice the plain texts' changing frame. The changing runs alternate, styled
// then plain, and the goal takes the median of the rounds' ratios, so a machine busy for a moment hurts a pair
// alike instead of one side.
static bool StyledGoals()
{
    const int PairedRounds = 7;
    var styledStatic = Best(Rounds, () => MeasureStyled(styled: true, animate: false));
    var plainStatic = Best(Rounds, () => MeasureStyled(styled: false, animate: false));
    var ratios = new List<double>();
    FrameStats? styledChanging = null;
    FrameStats? plainChanging = null;
    for (var round = 0; round < PairedRounds; round++)
    {
        var styled = MeasureStyled(styled: true, animate: true);
        var plain = MeasureStyled(styled: false, animate: true);
        ratios.Add(styled.Mean / plain.Mean);
        styledChanging = Better(styledChanging, styled);
        plainChanging = Better(plainChanging, plain);
    }

    ratios.Sort();
    var ratio = ratios[PairedRounds / 2];
    Console.WriteLine(plainStatic.Row("headless, 700 plain texts, static"));
    Console.WriteLine(plainChanging!.Row("headless, 700 plain texts, 50 change"));
    Console.WriteLine(styledStatic.Row("headless, 500 styled texts + 200 buttons, static"));
    Console.WriteLine(styledChanging!.Row("headless, 500 styled texts + 200 buttons, 50 change"));
    var staticMet = styledStatic.Mean < 2;
    var changingMet = ratio <= 2;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "goal: styled static frame under 2 ms: {0:0.000} ms, {1}", styledStatic.Mean, staticMet ? "met" : "MISSED"));
    Console.WriteLine(string.Format(
        CultureInfo.InvariantCulture,
        "goal: styled changing frame at most 2 x the plain one (median of {0} paired rounds' mean ratios, {1}): {2:0.00} x, {3}",
        PairedRounds,
        string.Join(" ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture))),
        ratio,
        changingMet ? "met" : "MISSED"));
    return staticMet && changingMet;
}

static FrameStats MeasureStyled(bool styled, bool animate)
{
    using var player = new HeadlessPlayer();
    var scene = StyledScene.Build(styled);
    var stats = FrameStats.Measure(frame =>
    {
        if (animate)
        {
            scene.Animate(frame);
        }

        player.Step();
    });
    var list = UISystem.Current.RenderList;
    return stats with { Triangles = list.TriangleCount, Runs = list.Runs.Count };
}

static FrameStats Better(FrameStats? a, FrameStats b) => a == null || b.Mean < a.Mean ? b : a;

static FrameStats Measure(IDrawingBackend? drawing, bool animate)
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
    return stats with { Triangles = list.TriangleCount, Runs = list.Runs.Count, DrawCalls = (drawing as RaylibDrawingBackend)?.LastRunCount ?? 0 };
}
