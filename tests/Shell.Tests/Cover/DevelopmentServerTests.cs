using System.Text.RegularExpressions;
using TestSupport;

namespace Shell.Tests.Cover;

/// <summary>
/// The desktop program with its own development update server, run as a process the way the README's run
/// command starts it (headless here). The runs are started side by side by <see cref="DevelopmentServerRuns"/>.
/// </summary>
public sealed partial class DevelopmentServerTests(DevelopmentServerRuns runs) : IClassFixture<DevelopmentServerRuns>
{
    // A run starts in about two seconds and a sample update over loopback takes a fraction of one; the rest is margin.
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_program_serves_the_sample_updates_itself_and_a_fresh_data_folder_gets_them()
    {
        var run = runs.Sample;
        var version = Path.Combine(runs.SampleData, "kq", ".upd_first", "first_flist.txt");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(version) && File.ReadAllText(version).Trim() == "3", RunTimeout), "the sample update was not installed:\n" + run.Output);
        var output = Stop(run);

        Assert.Matches(ServingLine(), output);
        Assert.Contains("POST /updatyen/zs/resource.php -> 200", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(runs.SampleData, "kq", ".upd_first", "lua", "Logic", "Game.lua")));
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "kqshell-dev-content-" + run.Process.Id)), "the packed content was left behind");

        // Signed by default: the key pair made on first run, outside the update folders, verifies the whole launch.
        Assert.Contains("dev server: made the development signing key in " + Path.Combine(runs.SampleData, "dev-update-key"), output, StringComparison.Ordinal);
        Assert.Contains("dev server: packed first stage, version 3, 2 archive(s), signed", output, StringComparison.Ordinal);
        Assert.Contains("updates: verified with the development key", output, StringComparison.Ordinal);
        Assert.DoesNotContain("not authenticated", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(runs.SampleData, "dev-update-key", "update_signing_private.pem")));
    }

    [Fact]
    public void Settings_that_name_another_server_or_switch_it_off_start_none()
    {
        Assert.True(runs.Elsewhere.Exited(RunTimeout), "the program did not stop after 3 frames");
        Assert.Equal(0, runs.Elsewhere.Process.ExitCode);
        Assert.DoesNotContain("dev server:", runs.Elsewhere.Output, StringComparison.Ordinal);

        // The boot comes after the server would have started: by then it would have said so.
        // The worker's line comes from a pool thread, maybe after the boot has turned console output off.
        Assert.True(runs.Off.WaitForLogFile("ThreadManager awake", RunTimeout), "the program did not boot: " + runs.Off.Errors);
        var off = Stop(runs.Off);
        Assert.Contains("dev server: off", off, StringComparison.Ordinal);
        Assert.DoesNotContain("dev server: serving", off, StringComparison.Ordinal);
    }

    [Fact]
    public void A_delayed_server_starts_after_the_launch_has_met_its_absence()
    {
        Assert.True(runs.Delayed.WaitForOutput("dev server: serving", RunTimeout), "the delayed server did not start:\n" + runs.Delayed.Output);
        var output = Stop(runs.Delayed);

        var waiting = output.IndexOf("dev server: starts in 2 s", StringComparison.Ordinal);
        var serving = ServingLine().Match(output);
        Assert.True(waiting >= 0 && serving.Success && serving.Index > waiting, output);

        // The first check found nobody listening, so nothing was installed without the player's retry.
        Assert.Contains("Cannot connect to destination host", File.ReadAllText(Path.Combine(runs.DelayedData, "logs", "kqshell.log")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(runs.DelayedData, "kq", ".upd_first", "first_flist.txt")));
    }

    [Fact]
    public void A_port_another_program_listens_on_ends_the_program_naming_the_port_and_how_to_choose_another()
    {
        // Whatever listens there would serve the shell its scripts: the program does not take it for its own server.
        Assert.True(runs.PortInUse.Exited(RunTimeout), "the program did not stop:\n" + runs.PortInUse.Output);
        Assert.Equal(1, runs.PortInUse.Process.ExitCode);
        Assert.Contains("dev server: port " + runs.TakenPort + " of 127.0.0.1 is in use by another program; choose another port with --port N", runs.PortInUse.Errors, StringComparison.Ordinal);
        Assert.Contains("KQ_UPDATE_SERVER_DOMAIN", runs.PortInUse.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("dev server: serving", runs.PortInUse.Output, StringComparison.Ordinal);
    }

    // The server reports the free port it took: never port 0.
    [GeneratedRegex(@"dev server: serving the sample updates at http://127\.0\.0\.1:[1-9][0-9]*/")]
    private static partial Regex ServingLine();

    // Ends a run as a session's termination does (quit notices, clean-up) and returns all it printed.
    private static string Stop(DesktopRun run)
    {
        run.Signal("TERM");
        Assert.True(run.Exited(RunTimeout), "the program did not quit after SIGTERM");
        Assert.Equal(0, run.Process.ExitCode);
        return run.Output;
    }
}
