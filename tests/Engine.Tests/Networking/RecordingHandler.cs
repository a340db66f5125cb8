/*
 * Each callback goes through Note before doing its own work, so the call, frame and thread are
 * recorded even for a piece that accept then refuses, while the body grows only by accepted
 * pieces.
 */
using Engine.Frame;
using Engine.Networking;

namespace Engine.Tests.Networking;

/// <summary>A handler that keeps the body and notes when and where each call arrived.</summary>
internal sealed class RecordingHandler(int bufferSize, Func<ReadOnlySpan<byte>, bool>? accept = null) : DownloadHandlerScript(bufferSize)
{
    private readonly MemoryStream _body = new();

    public List<string> Calls { get; } = [];

    public List<int> PieceSizes { get; } = [];

    public HashSet<int> Frames { get; } = [];

    public HashSet<int> Threads { get; } = [];

    /// <summary>
    /// long.MinValue means that no length was reported, which keeps that case apart from a reported
    /// 0.
    /// </summary>
    public long ContentLength { get; private set; } = long.MinValue;

    public byte[] Body => _body.ToArray();

    protected internal override void ReceiveContentLength(long contentLength)
    {
        Note("length");
        ContentLength = contentLength;
    }

    protected internal override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        Note("data");
        PieceSizes.Add(data.Length);
        if (accept != null && !accept(data))
        {
            return false;
        }

        _body.Write(data);
        return true;
    }

    protected internal override void CompleteContent() => Note("complete");

    protected override void Dispose(bool disposing) => _body.Dispose();

    private void Note(string call)
    {
        // A run of the same call is kept as one entry, so length, data, data, complete is noted as
        // length, data, complete.
        if (Calls.Count == 0 || Calls[^1] != call)
        {
            Calls.Add(call);
        }

        Frames.Add(Player.Current!.Timing.FrameCount);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
