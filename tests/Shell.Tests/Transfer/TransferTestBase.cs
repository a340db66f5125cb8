using System.Security.Cryptography;
using Shell.Frame;
using Shell.Tests.Frame;
using Shell.Transfer;
using TestSupport;

namespace Shell.Tests.Transfer;

/// <summary>A booted shell with its transfer managers started, a loopback server and a scratch folder.</summary>
public abstract class TransferTestBase : ShellTestBase
{
    protected TransferTestBase(bool startManagers = true)
    {
        Server = ScriptedHttpServer.Start();
        Boot();

        // The managers attached during the boot start in the next frame.
        if (startManagers)
        {
            Player.Step();
        }

        Folder = Path.Combine(Player.DataPath, "transfer");
        Directory.CreateDirectory(Folder);
    }

    protected ScriptedHttpServer Server { get; }

    protected string Folder { get; }

    protected static NetworkManager Network => Facade.GetManager<NetworkManager>(ManagerName.Network)!;

    protected static CommandManager Commands => Facade.GetManager<CommandManager>(ManagerName.Command)!;

    protected static ThreadManager Threads => Facade.GetManager<ThreadManager>(ManagerName.Thread)!;

    protected static byte[] MakeBytes(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    protected static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The log lines so far that start with <paramref name="prefix"/>.</summary>
    protected string[] LogsStartingWith(string prefix) => Player.LogLines().Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
