using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>
/// One run of the built desktop program as a separate process, as a player starts it, with both output
/// streams collected as they arrive. The engine's log goes to the error stream; the development server's
/// lines go to the standard output. Disposing kills a run that is still going.
/// </summary>
public sealed class DesktopRun : IDisposable
{
    private static readonly TimeSpan ExitPoll = TimeSpan.FromMilliseconds(100);
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private readonly string? _dataDir;

    private DesktopRun(Process process, string? dataDir)
    {
        Process = process;
        _dataDir = dataDir;
    }

    public Process Process { get; }

    /// <summary>The standard output so far.</summary>
    public string Output => Read(_output);

    /// <summary>The error stream so far: the engine's log.</summary>
    public string Errors => Read(_errors);

    /// <summary>Starts the program with these arguments.</summary>
    public static DesktopRun Start(params string[] args) => Start(args, []);

    /// <summary>Starts the program with these arguments and environment variables set on top of this process's.</summary>
    public static DesktopRun Start(IEnumerable<string> args, IEnumerable<(string Name, string Value)> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        // A child inherits ignored signals, and a shell that starts a command in the background ("./test.sh &")
        // ignores SIGINT in it; the runtime keeps an ignored SIGINT ignored, so Ctrl+C would never reach the
        // program. The run resets it to the default, as a player's terminal has it.
        var info = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (OperatingSystem.IsLinux())
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(ProgramPath());
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var given = args.ToList();
        var dataAt = given.IndexOf("--data-dir");
        var run = new DesktopRun(new Process { StartInfo = info }, dataAt >= 0 && dataAt + 1 < given.Count ? given[dataAt + 1] : null);
        run.Process.OutputDataReceived += (_, e) => Append(run._output, e.Data);
        run.Process.ErrorDataReceived += (_, e) => Append(run._errors, e.Data);
        run.Process.Start();
        run.Process.BeginOutputReadLine();
        run.Process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for the program to end and for the rest of its output to be read.</summary>
    public bool Exited(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            return false;
        }

        Process.WaitForExit();
        return true;
    }

    /// <summary>Waits for a line of the engine's log, which goes to the error stream; false when the time ran out or the program ended first.</summary>
    public bool WaitForLog(string text, TimeSpan timeout) => WaitFor(_errors, text, timeout);

    /// <summary>
    /// Waits for a line in the log file of the run's data folder ("--data-dir"), which has every line: lines
    /// logged from pool threads may come after the boot has turned console output off.
    /// </summary>
    public bool WaitForLogFile(string text, TimeSpan timeout)
    {
        var path = Path.Combine(_dataDir ?? throw new InvalidOperationException("the run was started without --data-dir"), "logs", "kqshell.log");
        return SpinWait.SpinUntil(() => FileHas(path, text), timeout);
    }

    /// <summary>Waits for a text on the standard output; false when the time ran out or the program ended first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout) => WaitFor(_output, text, timeout);

    /// <summary>Sends a POSIX signal ("TERM", "INT") to the program, as a session or Ctrl+C does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", "-" + name + " " + Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        Process.Dispose();
    }

    /// <summary>The desktop program built next to the calling tests, in the same configuration.</summary>
    private static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "KqShell.sln")))
        {
            root = root.Parent;
        }

        var path = Path.Combine(root?.FullName ?? throw new DirectoryNotFoundException("no KqShell.sln above " + here.FullName),
            "src", "Desktop", "bin", here.Parent!.Name, here.Name, "kqshell.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("the desktop program is not built: " + path, path);
    }

    private static bool FileHas(string path, string text)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    private static string Read(StringBuilder builder)
    {
        lock (builder)
        {
            return builder.ToString();
        }
    }

    // Each line wakes the waiters of its stream; the end of the stream (a null line) wakes them for good.
    private static void Append(StringBuilder builder, string? line)
    {
        lock (builder)
        {
            if (line != null)
            {
                builder.AppendLine(line);
            }

            Monitor.PulseAll(builder);
        }
    }

    private bool WaitFor(StringBuilder stream, string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!Process.HasExited)
        {
            lock (stream)
            {
                if (stream.ToString().Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }

                var left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                // Woken by the next line; the bound lets the loop notice an exit that prints nothing more.
                Monitor.Wait(stream, left < ExitPoll ? left : ExitPoll);
            }
        }

        // Ended: the rest of its output is read before the last look.
        Process.WaitForExit();
        return Read(stream).Contains(text, StringComparison.Ordinal);
    }
}
