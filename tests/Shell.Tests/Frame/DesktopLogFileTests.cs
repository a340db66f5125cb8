using System.Text.RegularExpressions;
using Shell.Update;
using TestSupport;

namespace Shell.Tests.Frame;

/// <summary>The desktop program's log file, read after a headless run as a person would read it.</summary>
public sealed partial class DesktopLogFileTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kq-logfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_run_against_an_unsigned_server_leaves_the_unauthenticated_updates_warning_in_the_log_file()
    {
        // The program's own development server on any free loopback port, serving its sample unsigned, to
        // settings that hold no publisher key.
        using var run = DesktopRun.Start(
            ["--headless", "--frames", "150", "--data-dir", _data],
            [
                ("KQ_UPDATE_SERVER_DOMAIN", "http://127.0.0.1:0/"), ("KQ_UPDATE_SERVER_IP", "http://127.0.0.1:0/"),
                ("KQ_DEV_SERVER_RATE", "0"), ("KQ_DEV_SERVER_SIGN", "off"),
            ]);
        Assert.True(run.Exited(TimeSpan.FromSeconds(90)), "the program did not stop after 150 frames:\n" + run.Output);
        Assert.Equal(0, run.Process.ExitCode);

        var log = File.ReadAllLines(Path.Combine(_data, "logs", "kqshell.log"));
        Assert.Contains(log, line => Stamp().IsMatch(line) && line.EndsWith(" warning " + UpdateAuthenticator.UnauthenticatedWarning, StringComparison.Ordinal));

        // The boot turned the engine's console output off before the check: the file has it, and the
        // program's own console says it once.
        Assert.DoesNotContain(UpdateAuthenticator.UnauthenticatedWarning, run.Errors, StringComparison.Ordinal);
        Assert.Single(run.Output.Split('\n'), line => line.Contains("updates are not authenticated", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex Stamp();
}
