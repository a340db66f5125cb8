using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Shell.Tests.Cover;

/// <summary>
/// The desktop program's runs that the development-server tests look at, all started at once when the first
/// of those tests needs them: each is a process of its own over a data folder of its own, and each run that
/// serves lets its server take a free port (settings naming port 0), so they run side by side without racing
/// for a port. A test waits for what its run must show, then ends the run.
/// </summary>
public sealed class DevelopmentServerRuns : IDisposable
{
    /// <summary>Settings that let the development server take any free loopback port.</summary>
    private static readonly (string, string)[] AnyPort = Loopback(0);

    private readonly TcpListener _taken = new(IPAddress.Loopback, 0);
    private readonly List<string> _folders = [];
    private readonly List<DesktopRun> _runs = [];

    public DevelopmentServerRuns()
    {
        _taken.Start();
        TakenPort = ((IPEndPoint)_taken.LocalEndpoint).Port;
        Sample = Start(out var sampleData, [.. AnyPort, ("KQ_DEV_SERVER_RATE", "0")]);
        SampleData = sampleData;
        Delayed = Start(out var delayedData, [.. AnyPort, ("KQ_DEV_SERVER_DELAY", "2"), ("KQ_DEV_SERVER_RATE", "0")]);
        DelayedData = delayedData;
        Elsewhere = Start(out _, [("KQ_UPDATE_SERVER_DOMAIN", "http://updates.example.invalid:20080/"), ("KQ_UPDATE_SERVER_IP", "http://192.0.2.10:20080/")], "--frames", "3");
        Off = Start(out _, [.. AnyPort, ("KQ_DEV_SERVER", "off")]);
        PortInUse = Start(out _, [.. Loopback(TakenPort), ("KQ_DEV_SERVER_RATE", "0")]);
    }

    /// <summary>Serves the sample updates at full speed over a fresh data folder.</summary>
    public DesktopRun Sample { get; }

    public string SampleData { get; }

    /// <summary>Starts its server two seconds after the launch began: time for the first check to fail, also on a loaded machine.</summary>
    public DesktopRun Delayed { get; }

    public string DelayedData { get; }

    /// <summary>Settings that name a server elsewhere; stops after three frames.</summary>
    public DesktopRun Elsewhere { get; }

    /// <summary>The server switched off.</summary>
    public DesktopRun Off { get; }

    /// <summary>Settings that name <see cref="TakenPort"/>, which this fixture listens on.</summary>
    public DesktopRun PortInUse { get; }

    public int TakenPort { get; }

    public void Dispose()
    {
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        _taken.Dispose();
        foreach (var folder in _folders.Where(Directory.Exists))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (string, string)[] Loopback(int port) =>
        [("KQ_UPDATE_SERVER_DOMAIN", "http://127.0.0.1:" + port + "/"), ("KQ_UPDATE_SERVER_IP", "http://127.0.0.1:" + port + "/")];

    private DesktopRun Start(out string data, (string, string)[] environment, params string[] args)
    {
        data = Path.Combine(Path.GetTempPath(), "kq-devserver-" + Guid.NewGuid().ToString("N"));
        _folders.Add(data);
        var run = DesktopRun.Start(["--headless", "--data-dir", data, .. args], environment);
        _runs.Add(run);
        return run;
    }
}
