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
            return UpdateHost.DisplayText("Downloaded");
        }

        // The localized text is not a format: braces in a translation must show as they are.
        return UpdateHost.DisplayText(downloadingKey) + " " + progress.ToString("0.00", CultureInfo.InvariantCulture) + "%";
    }
}
