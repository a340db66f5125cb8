using System.Globalization;

namespace TransferBench;

/// <summary>
/// The resident memory of this process as Linux counts it: the highest it has been. Each memory
/// figure of the benchmark comes from a process of its own that runs one operation, so the high-water mark
/// belongs to that operation alone and nothing earlier in the run (other files, other buffers) shows in it.
/// </summary>
internal static class PeakMemory
{
    /// <summary>The most resident bytes since the process started.</summary>
    public static long Peak() => Read("VmHWM:");

    private static long Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                var kilobytes = line[field.Length..].Trim().Split(' ')[0];
                return long.Parse(kilobytes, CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("/proc/self/status has no " + field);
    }
}
