namespace Shell.Transfer;

public sealed partial class ThreadManager
{
    /// <summary>
    /// Queues the extraction of <paramref name="zipFile"/> into <paramref name="path"/> on the worker.
    /// <paramref name="onComplete"/> (errorCode, errorMsg) and <paramref name="onProgressChanged"/> (0 to 1)
    /// are called on the main thread.
    /// </summary>
    public void AddExtraZipEvent(string zipFile, string path, Action<int, string>? onComplete, Action<float>? onProgressChanged) =>
        AddEvent(new ExtraZipThreadEvent(zipFile, path, onComplete, onProgressChanged));
}
