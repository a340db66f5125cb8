namespace Engine.Drawing;

/// <summary>Screenshots: a requested file is written from the next frame the window draws.</summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = [];

    /// <summary>Asks for the next drawn frame to be saved as a PNG file (folders are created).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Pending)
        {
            Pending.Add(Path.GetFullPath(path));
        }
    }

    /// <summary>The requests waiting for a frame, removed from the queue.</summary>
    internal static string[] TakePending()
    {
        lock (Pending)
        {
            var taken = Pending.ToArray();
            Pending.Clear();
            return taken;
        }
    }
}
