namespace Shell.Update;

/// <summary>
/// The update folders and files. Each stage has a save root of its own under the data folder (the folder
/// names are <c>StorageLayout.FirstUpdateRelative</c> and <c>StorageLayout.SecondUpdateRelative</c>) holding its
/// extracted archives, its version file and the download list the last archive brought; downloads wait in
/// a temporary folder named after the stage's download key. The two stages share no file.
/// </summary>
public static class UpdateLayout
{
    /// <summary>The first stage's version file in its save root.</summary>
    public const string FIRST_FLIST = "first_flist.txt";

    /// <summary>The download list an archive of the first stage brings.</summary>
    public const string FIRST_DOWNLOAD_FLIST = "flist_download.txt";

    /// <summary>The second stage's version file in its save root.</summary>
    public const string SECOND_FLIST = "second_flist.txt";

    /// <summary>The download list an archive of the second stage brings.</summary>
    public const string SECOND_DOWNLOAD_FLIST = "second_flist_download.txt";

    /// <summary>The first stage's download key.</summary>
    public const string FIRST_DOWNLOAD_KEY = "Update";

    /// <summary>The second stage's download key.</summary>
    public const string SECOND_DOWNLOAD_KEY = "SecondUpdate";

    /// <summary>The temporary download folder, relative to the data folder; {0} is the download key.</summary>
    public const string TMP_RELATIVEE_ROOT = ".tmp_{0}/";

    /// <summary>The first stage's folder of address configurations, in its save root.</summary>
    public const string CONFIG_FOLDER = "kq_config/";

    /// <summary>The update folder of an older release, relative to the data folder.</summary>
    public const string LEGACY_FOLDER = ".upd";

    /// <summary>The version file of the older release's folder.</summary>
    public const string LEGACY_FLIST = "flist.txt";

    /// <summary>The temporary download folder of one stage.</summary>
    public static string TmpSaveRoot(string dataPath, string downloadKey) =>
        Path.Combine(dataPath, string.Format(System.Globalization.CultureInfo.InvariantCulture, TMP_RELATIVEE_ROOT, downloadKey));
}
