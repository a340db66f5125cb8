using ContentTool.Packing;
using ContentTool.Serving;

namespace Shell.Tests.Cover;

/// <summary>
/// The development update server on a free loopback port, serving the sample update sources of the
/// content folder packed for real into a throwaway folder (unsigned, as the sample settings hold no key).
/// </summary>
public sealed class LaunchServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private LaunchServer(string root, UpdateServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }

    public UpdateServer Server { get; }

    /// <summary>The base address the shell's settings point at, ending with "/".</summary>
    public string BaseUrl => Server.Address.ToString();

    public static LaunchServer Start()
    {
        var root = Path.Combine(Path.GetTempPath(), "kq-launch-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "content", "updates");
        foreach (var stage in UpdateStage.All)
        {
            StagePacker.Pack(stage, Path.Combine(source, stage.Name), root, null, null);
        }

        var server = UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = root, Address = "127.0.0.1:0" })
            .WaitAsync(StartTimeout).GetAwaiter().GetResult();
        return new LaunchServer(root, server);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().WaitAsync(StartTimeout).GetAwaiter().GetResult();
        Directory.Delete(Root, recursive: true);
    }
}
