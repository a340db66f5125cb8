using Engine.Frame;
using Engine.Networking;
using TestSupport;

namespace Engine.Tests.Networking;

/// <summary>The real frame loop hands bodies over while it waits between frames, not only at frame starts.</summary>
public sealed class FrameLoopHandOverTests : IDisposable
{
    private const int Buffer = 16 * 1024;
    private readonly string _data = Directory.CreateTempSubdirectory("kq-handover-").FullName;
    private readonly ScriptedHttpServer _server = ScriptedHttpServer.Start();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void BodyOfManyRingsArrivesWithinAFewSlowFramesInOrderOnTheMainThread()
    {
        // Forty rings' worth: handed over only at frame starts it would take forty frames or more.
        var ring = WebRequest.RingPieces * Buffer;
        var file = new byte[40 * ring];
        new Random(7).NextBytes(file);
        _server.Files["big.bin"] = file;
        using var player = new Player(new PlayerOptions { PersistentDataPath = _data, ContentPath = _data });
        player.Timing.TargetFrameRate = 4;
        var handler = new RecordingHandler(Buffer);
        using var request = new WebRequest(_server.Url("range/big.bin"), "GET", handler);
        request.SendWebRequest();
        var frames = 0;
        player.Run(() => request.IsDone || frames++ > 200);

        Assert.True(request.IsDone, "the body did not arrive within 200 frames");
        Assert.Null(request.Error);
        Assert.Equal(file, handler.Body);
        Assert.InRange(handler.Frames.Count, 1, 20);
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
    }
}
