namespace TransferBench;

/// <summary>
/// Samples the process's resident memory every few milliseconds while an operation runs and keeps the
/// highest value, so the peak of each operation is seen on its own.
/// </summary>
internal sealed class PeakMemory : IDisposable
{
    private readonly Thread _sampler;
    private volatile bool _stop;
    private long _peak;

    private PeakMemory()
    {
        StartAllocated = GC.GetTotalAllocatedBytes(precise: true);
        Baseline = Resident();
        _peak = Baseline;
        _sampler = new Thread(Sample) { IsBackground = true, Name = "peak memory sampler" };
        _sampler.Start();
    }

    /// <summary>Resident bytes when sampling began.</summary>
    public long Baseline { get; }

    public long Peak => Interlocked.Read(ref _peak);

    /// <summary>Managed bytes allocated since sampling began.</summary>
    public long Allocated => GC.GetTotalAllocatedBytes(precise: true) - StartAllocated;

    private long StartAllocated { get; }

    public static PeakMemory Start()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new PeakMemory();
    }

    public void Dispose()
    {
        _stop = true;
        _sampler.Join();
    }

    /// <summary>Resident set size from /proc (Linux), else the working set the runtime reports.</summary>
    private static long Resident()
    {
        try
        {
            var pages = File.ReadAllText("/proc/self/statm").Split(' ')[1];
            return long.Parse(pages, System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (IOException)
        {
            return Environment.WorkingSet;
        }
    }

    private void Sample()
    {
        while (!_stop)
        {
            var now = Resident();
            if (now > Interlocked.Read(ref _peak))
            {
                Interlocked.Exchange(ref _peak, now);
            }

            Thread.Sleep(2);
        }
    }
}
