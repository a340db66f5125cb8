using System.Globalization;

namespace Shell.Update;

/// <summary>The cover's download line of either stage: empty until an archive starts, then the percentage, then "done".</summary>
internal static class DownloadText
{
    public static string Format(long totalSize, float progress, string downloadingKey)
    {
        if (totalSize == 0)
        {
            return string.Empty;
        }

        if (progress >= 100f)
        {
            return UpdateHost.Text("Downloaded");
        }

        return string.Format(CultureInfo.InvariantCulture, UpdateHost.Text(downloadingKey).Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal) + " {0:0.00}%", progress);
    }
}
