namespace Shell.Transfer;

public sealed partial class ThreadManager
{
    /// <summary>
    /// Queues the extraction of <paramref name="zipFile"/> into <paramref name="path"/> on the worker.
    /// <paramref name="onComplete"/> (errorCode, errorMsg) and <paramref name="onProgressChanged"/> (0 to 1)
    /// are called on the main thread. <paramref name="limits"/> bounds what the archive may unpack (the
    /// defaults when null; the update controller passes the unpacked size its answer names).
    /// </summary>
    public void AddExtraZipEvent(string zipFile, string path, Action<int, string>? onComplete, Action<float>? onProgressChanged, ExtractionLimits? limits = null) =>
        AddEvent(new ExtraZipThreadEvent(zipFile, path, onComplete, onProgressChanged, limits));
}
