using ContentTool.Packing;
using TestSupport;

namespace Shell.Tests.Update;

/// <summary>
/// A real nginx, run as this test's own process on a free loopback port, serving a published folder with the
/// example server block the publisher writes (only its port and folder put in). One process, no workers, its
/// logs and temporary files in a folder of its own.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly NginxProcess _nginx;

    private NginxServer(NginxProcess nginx) => _nginx = nginx;

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Why the nginx tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => Program == null ? "nginx is not installed (.ci/run installs it with apt-get; apt-get install nginx)" : null;

    public string BaseUrl => _nginx.BaseUrl;

    /// <summary>The requests nginx has logged, as "METHOD /path STATUS".</summary>
    public string[] Requests => File.Exists(Path.Combine(_nginx.Prefix, "access.log"))
        ? File.ReadAllLines(Path.Combine(_nginx.Prefix, "access.log"))
        : [];

    /// <summary>A free loopback port to publish for before nginx starts on it.</summary>
    public static int FreePort() => NginxProcess.FreePort();

    /// <summary>Starts nginx on <paramref name="port"/> with the published folder's example configuration.</summary>
    public static NginxServer Start(string published, int port)
    {
        var server = File.ReadAllText(Path.Combine(published, StaticPublisher.NginxExample))
            .Replace(StaticPublisher.ExampleListen, "listen 127.0.0.1:" + port + ";", StringComparison.Ordinal)
            .Replace(StaticPublisher.ExampleRoot, "root " + Path.GetFullPath(published) + ";", StringComparison.Ordinal);
        var http = """
            log_format line '$request_method $uri $status';
            access_log access.log line;

            """ + server;
        return new NginxServer(NginxProcess.Start(Program ?? throw new InvalidOperationException("nginx is not installed"), http, port, StartTimeout));
    }

    public void Dispose() => _nginx.Dispose();
}
