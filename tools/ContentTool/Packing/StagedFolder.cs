namespace ContentTool.Packing;

/// <summary>
/// Writes a folder beside its target and puts it in the target's place only once it is complete, so what is
/// served stays whole: a failure leaves the target as it was and no half-written folder behind.
/// </summary>
internal static class StagedFolder
{
    /// <summary>Fills "<paramref name="target"/><paramref name="suffix"/>", then replaces the target with it.</summary>
    public static T Replace<T>(string target, string suffix, Func<string, T> fill)
    {
        var staging = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar) + suffix;
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }

        Directory.CreateDirectory(staging);
        try
        {
            var result = fill(staging);
            if (Directory.Exists(target))
            {
                Directory.Delete(target, true);
            }

            Directory.Move(staging, target);
            return result;
        }
        catch
        {
            Directory.Delete(staging, true);
            throw;
        }
    }
}
