namespace ContentTool.Packing;

/// <summary>
/// Draws packing progress as a bar on one console line, redrawn in place. When the output is not a
/// terminal it writes one line per stage when it completes, so logs stay readable.
/// </summary>
public sealed class ConsoleProgressBar : IProgress<PackProgress>
{
    private const int Width = 30;
    private readonly TextWriter _output;
    private readonly bool _interactive;
    private string _lastLine = string.Empty;

    /// <summary>Draws on <paramref name="output"/>; <paramref name="interactive"/> says whether it may redraw in place.</summary>
    public ConsoleProgressBar(TextWriter output, bool interactive)
    {
        _output = output;
        _interactive = interactive;
    }

    /// <inheritdoc />
    public void Report(PackProgress value)
    {
        // The total is the sources' size, and bundles built from a source can outweigh it: the bar stops at full.
        var fraction = value.Total > 0 ? Math.Clamp((double)value.Done / value.Total, 0, 1) : 1;
        var finished = value.Done >= value.Total && value.Archive.Length == 0;
        var filled = (int)Math.Round(fraction * Width);
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,-6} [{1}{2}] {3,6:0.0}% {4}",
            value.Stage, new string('#', filled), new string('.', Width - filled), fraction * 100,
            finished ? "done" : value.Archive);
        if (line == _lastLine)
        {
            return;
        }

        _lastLine = line;
        if (_interactive)
        {
            _output.Write("\r" + line.PadRight(70));
            if (finished)
            {
                _output.WriteLine();
            }
        }
        else if (finished)
        {
            _output.WriteLine(line);
        }
    }
}
