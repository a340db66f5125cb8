using System.Globalization;
using TestSupport;

namespace Peers;

/// <summary>
/// nginx serving one folder on a loopback port, as a process of the benchmark's own: a server that is
/// faster than both contenders, so neither one's figure is the server's. It answers Range requests as
/// update servers do, and a POST to a file with the file (the static check answers).
/// </summary>
internal sealed class StaticServer : IDisposable
{
    private readonly NginxProcess _nginx;

    private StaticServer(NginxProcess nginx) => _nginx = nginx;

    /// <summary>The address of the served folder, ending in "/".</summary>
    public string BaseUrl => _nginx.BaseUrl;

    /// <summary>Starts nginx (installed first when missing) on a free loopback port over <paramref name="root"/>.</summary>
    public static StaticServer Start(string root)
    {
        if (!PeerTool.Ensure(("nginx", "nginx-light")))
        {
            throw new InvalidOperationException("nginx is needed as the benchmark's server");
        }

        var port = NginxProcess.FreePort();
        var http = string.Create(CultureInfo.InvariantCulture, $$"""
            access_log off;
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                error_page 405 =200 $uri;
            }
            """);
        return new StaticServer(NginxProcess.Start(PeerTool.Find("nginx")!, http, port, TimeSpan.FromSeconds(10)));
    }

    /// <summary>Stops the server by its own process id.</summary>
    public void Dispose() => _nginx.Dispose();
}
