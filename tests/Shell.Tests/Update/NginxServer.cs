using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ContentTool.Packing;

namespace Shell.Tests.Update;

/// <summary>
/// A real nginx, run as this test's own process on a free loopback port, serving a published folder with the
/// example server block the publisher writes (only its port and folder put in). One process, no workers, its
/// logs and temporary files in a folder of its own.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = "http://127.0.0.1:" + port + "/";
    }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Why the nginx tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => Program == null ? "nginx is not installed (.ci/run installs it with apt-get; apt-get install nginx)" : null;

    public string BaseUrl { get; }

    /// <summary>The requests nginx has logged, as "METHOD /path STATUS".</summary>
    public string[] Requests => File.Exists(Path.Combine(_prefix, "access.log"))
        ? File.ReadAllLines(Path.Combine(_prefix, "access.log"))
        : [];

    /// <summary>A free loopback port to publish for before nginx starts on it.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx on <paramref name="port"/> with the published folder's example configuration.</summary>
    public static NginxServer Start(string published, int port)
    {
        var prefix = Path.Combine(Path.GetTempPath(), "kq-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefix);
        var server = File.ReadAllText(Path.Combine(published, StaticPublisher.NginxExample))
            .Replace(StaticPublisher.ExampleListen, "listen 127.0.0.1:" + port + ";", StringComparison.Ordinal)
            .Replace(StaticPublisher.ExampleRoot, "root " + Path.GetFullPath(published) + ";", StringComparison.Ordinal);
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, $$"""
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                log_format line '$request_method $uri $status';
                access_log {{prefix}}/access.log line;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
            {{server}}
            }
            """);
        var info = new ProcessStartInfo(Program ?? throw new InvalidOperationException("nginx is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-c", config, "-g", "daemon off; master_process off;" })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        var nginx = new NginxServer(process, prefix, port);
        var watch = Stopwatch.StartNew();
        while (!nginx.Listening(port))
        {
            if (process.HasExited || watch.Elapsed > StartTimeout)
            {
                var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
                nginx.Dispose();
                throw new InvalidOperationException("nginx did not start: " + log + process.StandardError.ReadToEnd());
            }

            process.WaitForExit(50);
        }

        return nginx;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        Directory.Delete(_prefix, true);
    }

    private bool Listening(int port)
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
