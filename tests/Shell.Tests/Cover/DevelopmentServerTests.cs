using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Cover;

/// <summary>
/// The desktop program with its own development update server, run as a process the way the README's run
/// command starts it (headless here), with the settings pointed at a free loopback port.
/// </summary>
public sealed class DevelopmentServerTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kq-devserver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void The_program_serves_the_sample_updates_itself_and_a_fresh_data_folder_gets_them()
    {
        var port = FreePort();
        var output = Run(Loopback(port), ("KQ_DEV_SERVER_RATE", "0"));

        Assert.Contains("dev server: serving the sample updates at http://127.0.0.1:" + port + "/", output, StringComparison.Ordinal);
        Assert.Contains("POST /updatyen/zs/resource.php -> 200", output, StringComparison.Ordinal);
        Assert.Equal("3", File.ReadAllText(Path.Combine(_data, "kq", ".upd_first", "first_flist.txt")).Trim());
        Assert.True(File.Exists(Path.Combine(_data, "kq", ".upd_first", "lua", "Logic", "Game.lua")));
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "kqshell-dev-content-" + LastProcessId)), "the packed content was left behind");
    }

    [Fact]
    public void Settings_that_name_another_server_or_switch_it_off_start_none()
    {
        var elsewhere = Run([("KQ_UPDATE_SERVER_DOMAIN", "http://updates.example.invalid:20080/"), ("KQ_UPDATE_SERVER_IP", "http://192.0.2.10:20080/")], frames: 3);
        Assert.DoesNotContain("dev server:", elsewhere, StringComparison.Ordinal);

        var off = Run(Loopback(FreePort()), ("KQ_DEV_SERVER", "off"));
        Assert.Contains("dev server: off", off, StringComparison.Ordinal);
        Assert.DoesNotContain("dev server: serving", off, StringComparison.Ordinal);
    }

    [Fact]
    public void A_delayed_server_starts_after_the_launch_has_met_its_absence()
    {
        var port = FreePort();
        var output = Run(Loopback(port), ("KQ_DEV_SERVER_DELAY", "1"), ("KQ_DEV_SERVER_RATE", "0"));

        var waiting = output.IndexOf("dev server: starts in 1 s", StringComparison.Ordinal);
        var serving = output.IndexOf("dev server: serving the sample updates at http://127.0.0.1:" + port + "/", StringComparison.Ordinal);
        Assert.True(waiting >= 0 && serving > waiting, output);

        // The first check found nobody listening, so nothing was installed without the player's retry.
        Assert.False(File.Exists(Path.Combine(_data, "kq", ".upd_first", "first_flist.txt")));
    }

    [Fact]
    public void A_port_already_served_is_left_to_the_server_there()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var output = Run(Loopback(port), ("KQ_DEV_SERVER_RATE", "0"));

        Assert.Contains("dev server: 127.0.0.1:" + port + " is in use", output, StringComparison.Ordinal);
    }

    private static int LastProcessId { get; set; }

    private static (string, string)[] Loopback(int port) =>
        [("KQ_UPDATE_SERVER_DOMAIN", "http://127.0.0.1:" + port + "/"), ("KQ_UPDATE_SERVER_IP", "http://127.0.0.1:" + port + "/")];

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "KqShell.sln")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var path = Path.Combine(root.FullName, "src", "Desktop", "bin", here.Parent!.Name, here.Name, "kqshell.dll");
        Assert.True(File.Exists(path), "the desktop program is not built: " + path);
        return path;
    }

    private string Run((string, string)[] settings, params (string Name, string Value)[] more) => Run(settings.Concat(more).ToArray(), frames: 90);

    // Runs the program headless for some frames (about three seconds) and returns its standard output.
    private string Run((string Name, string Value)[] environment, int frames)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var arg in new[] { ProgramPath(), "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _data })
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        LastProcessId = process.Id;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not stop after " + frames + " frames");
        }

        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        lock (output)
        {
            return output.ToString();
        }
    }
}
