using Engine.Platform;

namespace Shell.Frame;

/// <summary>
/// Where the shell keeps its files: the writable data folder, the two update stages' folders inside it,
/// the packaged read-only resources and the first stage's bundle folder. Every layer that touches these
/// folders reads them here; values are recomputed on every read and folder paths end with "/".
/// </summary>
public static class StorageLayout
{
    /// <summary>The first stage's folder, relative to <see cref="DataFolder"/>.</summary>
    public const string FirstUpdateRelative = ".upd_first/";

    /// <summary>The second stage's folder, relative to <see cref="DataFolder"/>.</summary>
    public const string SecondUpdateRelative = ".upd_second/";

    /// <summary>
    /// The writable root: the player's data folder + "kq/". Only a development build (the editor) keeps
    /// it beside its content folder, as a developer's checkout does.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            var folder = AppConst.AppName.ToLowerInvariant() + "/";
            if (!Application.IsEditor)
            {
                return Slashes(Application.PersistentDataPath).TrimEnd('/') + "/" + folder;
            }

            var content = Slashes(Application.DataPath);
            return content[..(content.LastIndexOf('/') + 1)] + folder;
        }
    }

    /// <summary>The first-stage update folder.</summary>
    public static string FirstUpdateFolder => DataFolder + FirstUpdateRelative;

    /// <summary>The second-stage update folder.</summary>
    public static string SecondUpdateFolder => DataFolder + SecondUpdateRelative;

    /// <summary>The packaged, read-only resources.</summary>
    public static string PackageFolder => Slashes(Application.StreamingAssetsPath).TrimEnd('/') + "/";

    /// <summary>The first stage's bundle folder.</summary>
    public static string BundleFolder => FirstUpdateFolder + "res/";

    private static string Slashes(string path) => path.Replace('\\', '/');
}
