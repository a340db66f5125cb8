using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// nginx run as a process of the caller's own on a loopback port: no daemon, no master, its pid, error log and
/// temporary files in a folder of its own, so runs side by side never meet. The caller gives the inside of the
/// "http" block (its server block and any settings); disposing stops the process and deletes the folder.
/// </summary>
public sealed class NginxProcess : IDisposable
{
    private readonly Process _process;

    private NginxProcess(Process process, string prefix, int port)
    {
        _process = process;
        Prefix = prefix;
        BaseUrl = "http://127.0.0.1:" + port + "/";
    }

    /// <summary>The folder of the process's configuration, logs and temporary files.</summary>
    public string Prefix { get; }

    /// <summary>The served address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>A free loopback port, for a configuration that must name its port before nginx starts.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="http"/> inside its "http" block and waits until
    /// <paramref name="port"/> answers; throws with nginx's own errors when it does not start in time.
    /// </summary>
    public static NginxProcess Start(string program, string http, int port, TimeSpan timeout)
    {
        var prefix = Path.Combine(Path.GetTempPath(), "kq-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefix);
        var errorLog = Path.Combine(prefix, "error.log");
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, $$"""
            pid {{prefix}}/nginx.pid;
            error_log {{errorLog}} warn;
            events { worker_connections 256; }
            http {
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
            {{http}}
            }
            """);
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-p", prefix, "-e", errorLog, "-c", config, "-g", "daemon off; master_process off;" })
        {
            info.ArgumentList.Add(arg);
        }

        var nginx = new NginxProcess(Process.Start(info) ?? throw new InvalidOperationException("nginx did not start"), prefix, port);
        var watch = Stopwatch.StartNew();
        while (!Answers(port))
        {
            if (nginx._process.HasExited || watch.Elapsed > timeout)
            {
                var log = File.Exists(errorLog) ? File.ReadAllText(errorLog) : string.Empty;
                var errors = nginx._process.HasExited ? nginx._process.StandardError.ReadToEnd() : "no answer within " + timeout.TotalSeconds + " s";
                nginx.Dispose();
                throw new InvalidOperationException("nginx did not start: " + log + errors);
            }

            nginx._process.WaitForExit(20);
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
        Directory.Delete(Prefix, true);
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
