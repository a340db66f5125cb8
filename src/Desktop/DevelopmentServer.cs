using System.Globalization;
using System.Net;
using ContentTool.Packing;
using ContentTool.Serving;
using Shell.Frame;
using Shell.Update;

namespace Desktop;

/// <summary>
/// The development update server inside the desktop program: when the deployment settings point at a
/// loopback address, the sample update sources shipped in "content/updates" are packed into a throwaway
/// folder and served there, so the shell has a real server to update from. Settings that name another
/// server start nothing. "KQ_DEV_SERVER" = "off" starts nothing either, and "KQ_DEV_SERVER_DELAY" = N
/// starts it only after N seconds, so the launch first meets a missing server (the retry dialog).
/// Archives go at full speed; "KQ_DEV_SERVER_RATE" = bytes per second paces them, as on a phone's network,
/// so the cover's progress can be watched.
/// A loopback address with port 0 lets the server take any free port (programs started side by side, as
/// tests start them, never race for one), and the settings then point the shell at the port it got.
/// The sample is signed with a development key pair made on first run in a key folder outside the update
/// folders, so the launch verifies every answer as a deployed shell does; "KQ_DEV_SERVER_SIGN" = "off" serves
/// it unsigned (a shell without a key).
/// </summary>
public sealed class DevelopmentServer : IDisposable
{
    private const string SwitchVariable = "KQ_DEV_SERVER";
    private const string DelayVariable = "KQ_DEV_SERVER_DELAY";
    private const string RateVariable = "KQ_DEV_SERVER_RATE";
    private const string SignVariable = "KQ_DEV_SERVER_SIGN";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly string _contentFolder;
    private readonly string _source;
    private readonly UpdateSignature? _key;
    private readonly ServerFaults _faults;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task<UpdateServer?> _server;

    private DevelopmentServer(string contentFolder, string source, UpdateSignature? key, IPEndPoint endPoint, TimeSpan delay, long bytesPerSecond)
    {
        _contentFolder = contentFolder;
        _source = source;
        _key = key;
        _faults = bytesPerSecond > 0 ? new ServerFaults { BytesPerSecond = bytesPerSecond } : ServerFaults.None;
        _server = delay > TimeSpan.Zero ? StartLaterAsync(endPoint, delay) : Task.FromResult(Listen(endPoint));
    }

    /// <summary>The public key of the development key the sample is signed with; null when it is served unsigned.</summary>
    public string? PublicKey => _key?.ExportPublicKey();

    /// <summary>
    /// Starts the server the settings point at, or returns null when they name no loopback address or it is
    /// switched off. The development key pair lives in <paramref name="keyFolder"/>.
    /// </summary>
    /// <exception cref="AddressInUseError">Another program listens on the port (see <see cref="InUseMessage"/>).</exception>
    public static DevelopmentServer? StartForSettings(DeploymentSettings settings, Func<string, string?> environment, string keyFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(environment);
        if (string.Equals(environment(SwitchVariable), "off", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine("dev server: off (" + SwitchVariable + "=off)");
            return null;
        }

        var endPoint = LoopbackEndPoint(settings.UpdateServerIp) ?? LoopbackEndPoint(settings.UpdateServerDomain);
        if (endPoint == null)
        {
            return null;
        }

        var source = Path.Combine(AppContext.BaseDirectory, "content", "updates");
        var folder = Path.Combine(Path.GetTempPath(), "kqshell-dev-content-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        // An unsigned sample is packed now; a signed one once the server listens, since it names the address
        // it is served from.
        var key = string.Equals(environment(SignVariable), "off", StringComparison.OrdinalIgnoreCase) ? null : SignedSample.DevelopmentKey(keyFolder, Say);
        if (key == null)
        {
            SignedSample.Pack(source, folder, null, string.Empty, Say);
        }
        else
        {
            Directory.CreateDirectory(folder);
        }

        if (key != null && settings.UpdatePublicKey.Length > 0 && settings.UpdatePublicKey != key.ExportPublicKey())
        {
            Say("the settings hold another publisher key than the development key; the shell will refuse the sample's answers");
        }

        var rate = long.TryParse(environment(RateVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var chosen) ? chosen : 0;
        try
        {
            return new DevelopmentServer(folder, source, key, endPoint, Delay(environment(DelayVariable)), rate);
        }
        catch (AddressInUseError)
        {
            key?.Dispose();
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        try
        {
            if (_server.WaitAsync(StartTimeout).GetAwaiter().GetResult() is { } server)
            {
                server.DisposeAsync().AsTask().WaitAsync(StartTimeout).GetAwaiter().GetResult();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
            // Stopped before it started, or it did not stop in time: the process is ending anyway.
        }

        _stopping.Dispose();
        _key?.Dispose();
        try
        {
            Directory.Delete(_contentFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a request that is being torn down; the temporary folder is left behind.
        }
    }

    /// <summary>What to tell a person whose development server's port is taken, and how to choose another.</summary>
    public static string InUseMessage(AddressInUseError e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return "dev server: " + e.Message + "; choose another port with --port N (0 takes any free one) or other update-server"
            + " addresses in settings.json (updateServerDomain and updateServerIp, or KQ_UPDATE_SERVER_DOMAIN and KQ_UPDATE_SERVER_IP),"
            + " or set KQ_DEV_SERVER=off to update from the server that listens there";
    }

    /// <summary>The settings with their loopback update-server addresses moved to <paramref name="port"/>.</summary>
    public static DeploymentSettings WithPort(DeploymentSettings settings, int port)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string Moved(string address) => LoopbackEndPoint(address) is null ? address : new UriBuilder(address) { Port = port }.Uri.ToString();
        return settings with { UpdateServerDomain = Moved(settings.UpdateServerDomain), UpdateServerIp = Moved(settings.UpdateServerIp) };
    }

    private static void Say(string line) => Console.WriteLine("dev server: " + line);

    // Only a literal loopback address: a host name could resolve anywhere, and this server has no access control.
    private static IPEndPoint? LoopbackEndPoint(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip))
        {
            return null;
        }

        return new IPEndPoint(ip, uri.Port);
    }

    // The address with the bound port when it names the end point that was served, else unchanged.
    private static string OnPort(string address, IPEndPoint served, int port) =>
        served.Equals(LoopbackEndPoint(address)) ? new UriBuilder(address) { Port = port }.Uri.ToString() : address;

    private static TimeSpan Delay(string? seconds) =>
        double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? TimeSpan.FromSeconds(s) : TimeSpan.Zero;

    private async Task<UpdateServer?> StartLaterAsync(IPEndPoint endPoint, TimeSpan delay)
    {
        Console.WriteLine("dev server: starts in " + delay.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s (" + DelayVariable + ")");
        try
        {
            await Task.Delay(delay, _stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return null;
        }

        try
        {
            return Listen(endPoint);
        }
        catch (AddressInUseError e)
        {
            // Late, the program runs on: its launch meets no server and offers the retry.
            Console.Error.WriteLine(InUseMessage(e));
            return null;
        }
    }

    // Another program on the port is an error, not a server to use: it would serve the shell whatever it holds.
    private UpdateServer? Listen(IPEndPoint endPoint)
    {
        var server = UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = _contentFolder, Address = endPoint.ToString(), Faults = _faults, Log = Console.Out })
            .WaitAsync(StartTimeout).GetAwaiter().GetResult();
        if (_key != null)
        {
            SignedSample.Pack(_source, _contentFolder, _key, server.Address.ToString(), Say);
        }

        Console.WriteLine("dev server: serving the sample updates at " + server.Address);
        if (endPoint.Port == 0)
        {
            var settings = DeploymentSettings.Current;
            DeploymentSettings.Use(settings with
            {
                UpdateServerDomain = OnPort(settings.UpdateServerDomain, endPoint, server.Address.Port),
                UpdateServerIp = OnPort(settings.UpdateServerIp, endPoint, server.Address.Port),
            });
        }

        return server;
    }
}
