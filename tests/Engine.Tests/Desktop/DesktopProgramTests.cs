using System.Diagnostics;
using System.Text;
using Engine.Drawing;

namespace Engine.Tests.Desktop;

/// <summary>Runs the built desktop program as a separate process, as a player would start it.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kq-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsFramesAndUsesTheGivenDataFolder()
    {
        using var run = DesktopRun.Start("--headless", "--frames", "20", "--data-dir", _data);
        Assert.True(run.Exited(TimeSpan.FromSeconds(60)), "the program did not stop after 20 frames");
        Assert.Equal(0, run.Process.ExitCode);
        Assert.True(Directory.Exists(_data), "the data folder was not created");
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "0")]
    [InlineData("--window-size", "3")]
    public void ABadCommandLineIsRefusedWithItsReason(params string[] args)
    {
        using var run = DesktopRun.Start(args);
        Assert.True(run.Exited(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, run.Process.ExitCode);
        Assert.Contains(args[0], run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void AnInterruptOrTerminationQuitsCleanly(string signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var run = DesktopRun.Start("--headless", "--data-dir", _data);
        Assert.True(run.WaitForLog("ThreadManager awake", TimeSpan.FromSeconds(60)), "the program did not boot: " + run.Errors);
        using (var kill = Process.Start("kill", "-" + signal + " " + run.Process.Id))
        {
            kill.WaitForExit();
        }

        Assert.True(run.Exited(TimeSpan.FromSeconds(30)), "the program did not quit after SIG" + signal);
        Assert.Equal(0, run.Process.ExitCode);
    }

    [Fact]
    public void TheWindowWritesTheLastFrameAsAScreenshot()
    {
        var shot = Path.Combine(_data, "shots", "last.png");
        using var run = DesktopRun.Start("--frames", "10", "--screenshot", shot, "--data-dir", _data);
        Assert.True(run.Exited(TimeSpan.FromSeconds(60)), "the window did not close after 10 frames");
        Assert.True(run.Process.ExitCode == 0, "exit code " + run.Process.ExitCode + ": " + run.Errors);
        var image = Texture2D.FromImageData(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    /// <summary>One run of the program with its output collected as it arrives.</summary>
    private sealed class DesktopRun : IDisposable
    {
        private readonly StringBuilder _errors = new();

        private DesktopRun(Process process) => Process = process;

        public Process Process { get; }

        public string Errors
        {
            get
            {
                lock (_errors)
                {
                    return _errors.ToString();
                }
            }
        }

        public static DesktopRun Start(params string[] args)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            info.ArgumentList.Add(ProgramPath());
            foreach (var arg in args)
            {
                info.ArgumentList.Add(arg);
            }

            var run = new DesktopRun(new Process { StartInfo = info });
            // Standard output is drained unread: the engine's log, which the tests read, is on the error stream.
            run.Process.OutputDataReceived += (_, _) => { };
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

        /// <summary>Waits for a line of the engine's log, which goes to the error stream.</summary>
        public bool WaitForLog(string text, TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            while (!Errors.Contains(text, StringComparison.Ordinal))
            {
                if (watch.Elapsed > timeout || Process.HasExited)
                {
                    return Errors.Contains(text, StringComparison.Ordinal);
                }

                Thread.Sleep(20);
            }

            return true;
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

        /// <summary>The desktop program built next to these tests, in the same configuration.</summary>
        private static string ProgramPath()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "KqShell.sln")))
            {
                root = root.Parent;
            }

            Assert.NotNull(root);
            var path = Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework, "kqshell.dll");
            Assert.True(File.Exists(path), "the desktop program is not built: " + path);
            return path;
        }

        private static void Append(StringBuilder builder, string? line)
        {
            if (line != null)
            {
                lock (builder)
                {
                    builder.AppendLine(line);
                }
            }
        }
    }
}
