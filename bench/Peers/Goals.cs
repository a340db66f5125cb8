using System.Globalization;

namespace Peers;

/// <summary>
/// Paired rounds and the goals they are judged by. Each round runs the peer and the shell back to back,
/// in alternating order (so a busy moment or a warm cache favours neither), with dirty pages written out
/// before each run; the figure is the median of the rounds' ratios, each ratio taken within one round.
/// Every figure is printed beside its goal, and a missed goal makes <see cref="ExitCode"/> non-zero.
/// </summary>
internal sealed class Goals
{
    private readonly List<string> _missed = [];

    /// <summary>0 when every goal was met, 1 otherwise.</summary>
    public int ExitCode => _missed.Count == 0 ? 0 : 1;

    /// <summary>
    /// Runs <paramref name="rounds"/> pairs and returns the median of peer seconds / shell seconds (above 1:
    /// the shell is faster), with the median seconds of each side for the record. <paramref name="before"/>
    /// runs ahead of each run (clearing a target folder, for example) and is not timed.
    /// </summary>
    public static (double Ratio, double Peer, double Ours) Paired(int rounds, Func<double> peer, Func<double> ours, Action? before = null)
    {
        var ratios = new List<double>();
        var peers = new List<double>();
        var shells = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            double Run(Func<double> run)
            {
                before?.Invoke();
                PeerTool.Sync();
                return run();
            }

            double p, s;
            if (round % 2 == 0)
            {
                p = Run(peer);
                s = Run(ours);
            }
            else
            {
                s = Run(ours);
                p = Run(peer);
            }

            peers.Add(p);
            shells.Add(s);
            ratios.Add(p / s);
        }

        return (Median(ratios), Median(peers), Median(shells));
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>Prints the table's head.</summary>
    public static void Header(string ratioMeaning) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"what",-52} {"peer s",8} {"shell s",8} {ratioMeaning,8}  goal"));

    /// <summary>A figure that must be at least <paramref name="goal"/>.</summary>
    public void AtLeast(string what, double peer, double ours, double figure, double goal) =>
        Judge(what, peer, ours, figure, ">=", goal, figure >= goal);

    /// <summary>A figure that must be at most <paramref name="goal"/>.</summary>
    public void AtMost(string what, double peer, double ours, double figure, double goal) =>
        Judge(what, peer, ours, figure, "<=", goal, figure <= goal);

    /// <summary>A figure shown for reference, with no goal.</summary>
    public static void Reference(string what, double peer, double ours, double figure) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-52} {peer,8:0.000} {ours,8:0.000} {figure,8:0.00}  (reference)"));

    /// <summary>Prints the goals missed, if any, and returns <see cref="ExitCode"/>.</summary>
    public int Finish()
    {
        Console.WriteLine();
        Console.WriteLine(_missed.Count == 0 ? "all goals met" : "MISSED: " + string.Join("; ", _missed));
        return ExitCode;
    }

    private void Judge(string what, double peer, double ours, double figure, string sense, double goal, bool met)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-52} {peer,8:0.000} {ours,8:0.000} {figure,8:0.00}  {sense} {goal:0.00} {(met ? "met" : "MISSED")}"));
        if (!met)
        {
            _missed.Add(what);
        }
    }
}
