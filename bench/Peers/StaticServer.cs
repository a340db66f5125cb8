using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Peers;

/// <summary>
/// nginx serving one folder on a loopback port, as a process of the benchmark's own: a server that is
/// faster than both contenders, so neither one's figure is the server's. It answers Range requests as
/// update servers do, and a POST to a file with the file (the static check answers).
/// </summary>
internal sealed class StaticServer : IDisposable
{
    private readonly Process _process;

    private StaticServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>The address of the served folder, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>Starts nginx (installed first when missing) on a free loopback port over <paramref name="root"/>.</summary>
    public static StaticServer Start(string root, string scratch)
    {
        if (!PeerTool.Ensure(("nginx", "nginx-light")))
        {
            throw new InvalidOperationException("nginx is needed as the benchmark's server");
        }

        Directory.CreateDirectory(scratch);
        var port = FreePort();
        var config = Path.Combine(scratch, "nginx.conf");
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{scratch}}/nginx.pid;
            error_log {{scratch}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                default_type application/octet-stream;
                sendfile on;
                tcp_nopush on;
                client_body_temp_path {{scratch}}/body;
                proxy_temp_path {{scratch}}/proxy;
                fastcgi_temp_path {{scratch}}/fastcgi;
                uwsgi_temp_path {{scratch}}/uwsgi;
                scgi_temp_path {{scratch}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    error_page 405 =200 $uri;
                }
            }
            """));
        var nginx = PeerTool.Find("nginx")!;
        var process = Process.Start(new ProcessStartInfo(nginx, ["-c", config, "-p", scratch]) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("nginx did not start");
        var server = new StaticServer(process, string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
        var watch = Stopwatch.StartNew();
        while (!Answers(port))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                var errors = process.HasExited ? process.StandardError.ReadToEnd() : "no answer within 10 s";
                server.Dispose();
                throw new InvalidOperationException("nginx did not start: " + errors);
            }

            Thread.Sleep(20);
        }

        return server;
    }

    /// <summary>Stops the server by its own process id.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
