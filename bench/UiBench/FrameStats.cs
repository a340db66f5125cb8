using System.Diagnostics;
using System.Globalization;

namespace UiBench;

/// <summary>Frame times of one measured run, in milliseconds, and what the UI drew in its last frame (0 for the peer).</summary>
internal sealed record FrameStats(double Mean, double Median, double P95)
{
    public int Triangles { get; init; }

    public int Runs { get; init; }

    /// <summary>Batches the window backend drew in the last frame (0 headless).</summary>
    public int DrawCalls { get; init; }

    public const int WarmUpFrames = 30;
    public const int MeasuredFrames = 300;

    /// <summary>Runs the frame function for the warm-up, then times each measured frame.</summary>
    public static FrameStats Measure(Action<int> frame)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            frame(i);
        }

        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            frame(WarmUpFrames + i);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        return new FrameStats(times.Average(), times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.95)]);
    }

    public string Row(string what) =>
        string.Format(CultureInfo.InvariantCulture, "{0,-46}{1,8:0.000}{2,8:0.000}{3,8:0.000}", what, Mean, Median, P95)
        + (Triangles > 0 ? string.Format(CultureInfo.InvariantCulture, "   ({0} triangles, {1} runs", Triangles, Runs) : string.Empty)
        + (DrawCalls > 0 ? string.Format(CultureInfo.InvariantCulture, ", {0} batches drawn)", DrawCalls) : Triangles > 0 ? ")" : string.Empty);
}
