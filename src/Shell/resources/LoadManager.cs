using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Logging;
using Engine.Platform;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// The one place that knows where resources live: the read-only package, the first-stage and the
/// second-stage update folder. Answers whether a file exists, its size, bytes and text, and opens bundles,
/// each in the search order of its operation. Bundles lie below the folder level "res" of every source;
/// plain files of the package are read as the package asset "res/" + path. Paths are joined below their
/// root with <see cref="ContainedPath"/>, so a path from a script or a manifest cannot leave it. Missing
/// files are never exceptions: false, 0, null or the empty string.
/// </summary>
[LuaApi]
public static class LoadManager
{
    /// <summary>The folder level under which bundles are stored in every source.</summary>
    public const string DATA = "res";

    private static string? _dataPath;
    private static string? _dataUrl;
    private static string? _packageUrl;
    private static string? _applicationDataPath;
    private static string? _applicationPersistentDataPath;

    static LoadManager() => ProcessState.OnReset(() =>
    {
        // A new process starts over another data folder.
        _dataPath = _dataUrl = _packageUrl = _applicationDataPath = _applicationPersistentDataPath = null;
        useDownloadData = false;
    });

    public static string platformName => "android";

    /// <summary>A settable flag that nothing reads.</summary>
    public static bool useDownloadData { get; set; }

    /// <summary>The engine's application data path, captured on first use.</summary>
    public static string Application_dataPath => _applicationDataPath ??= Application.DataPath;

    /// <summary>The engine's persistent data path, captured on first use.</summary>
    public static string Application_persistentDataPath => _applicationPersistentDataPath ??= Application.PersistentDataPath;

    /// <summary>The root of <see cref="LoadSource.Data"/>, the first-stage update folder.</summary>
    public static string dataPath => _dataPath ??= StorageLayout.FirstUpdateFolder;

    public static string dataUrl => _dataUrl ??= "file:///" + dataPath;

    public static string packagePath => StorageLayout.PackageFolder;

    public static string packageUrl => _packageUrl ??= StorageLayout.PackageFolder;

    public static string configPath => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application_persistentDataPath, DATA, "lua/model/luavo");

    /// <summary>The build machine's folder for packaged resources, made when missing.</summary>
    public static string outputPath
    {
        get
        {
            var root = Path.GetDirectoryName(Path.GetDirectoryName(Application_dataPath.TrimEnd('/', '\\'))) ?? string.Empty;
            var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/data", StandardizePath(root) + "/LatestRes/PackagedRes", platformName);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static string StandardizePath(string path) => path.Replace('\\', '/');

    /// <summary>Equal ignoring case, with a backslash counting as a slash.</summary>
    public static bool PathEquals(string? path1, string? path2)
    {
        if (ReferenceEquals(path1, path2) || path1 == path2)
        {
            return true;
        }

        if (path1 == null || path2 == null || path1.Length != path2.Length)
        {
            return false;
        }

        for (var i = 0; i < path1.Length; i++)
        {
            if (Fold(path1[i]) != Fold(path2[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The path below the source's root; <see cref="LoadSource.Auto"/> keeps it unchanged; null (logged) when it would leave the root.</summary>
    public static string? GetFullPath(string path, LoadSource source) => source switch
    {
        LoadSource.SecondData => Join(StorageLayout.SecondUpdateFolder, path),
        LoadSource.Data => Join(dataPath, path),
        LoadSource.Package => Join(StorageLayout.PackageFolder, path),
        _ => path,
    };

    /// <summary><see cref="LoadSource.Auto"/>: the first-stage folder, the second-stage folder, then the package.</summary>
    public static bool FileExists(string path, LoadSource source)
    {
        if (source == LoadSource.Auto)
        {
            return FileExists(path, LoadSource.Data) || FileExists(path, LoadSource.SecondData) || FileExists(path, LoadSource.Package);
        }

        path = StandardizePath(path);
        return source == LoadSource.Package
            ? AndroidAssets.FileExists(DATA + "/" + path)
            : GetFullPath(path, source) is { } full && File.Exists(full);
    }

    /// <summary>0 when unknown. <see cref="LoadSource.Auto"/>: the first-stage folder, else the package; the second-stage folder is not asked.</summary>
    public static long GetFileSize(string path, LoadSource source)
    {
        if (source == LoadSource.Auto)
        {
            var size = GetFileSize(path, LoadSource.Data);
            return size != 0 ? size : GetFileSize(path, LoadSource.Package);
        }

        path = StandardizePath(path);
        return source == LoadSource.Package
            ? AndroidAssets.GetFileSize(DATA + "/" + path)
            : GetFullPath(path, source) is { } full ? ResourceFiles.Length(full) : 0;
    }

    /// <summary>All bytes, or null. <see cref="LoadSource.Auto"/>: the first-stage folder, the second-stage folder, else the package.</summary>
    public static byte[]? LoadData(string path, LoadSource source)
    {
        if (source == LoadSource.Auto)
        {
            source = FileExists(path, LoadSource.Data) ? LoadSource.Data
                : FileExists(path, LoadSource.SecondData) ? LoadSource.SecondData
                : LoadSource.Package;
        }

        path = StandardizePath(path);
        return source == LoadSource.Package
            ? AndroidAssets.ReadAllBytes(DATA + "/" + path)
            : GetFullPath(path, source) is { } full ? ResourceFiles.Read(full) : null;
    }

    public static string LoadText(string path) => LoadText(path, LoadSource.Auto, null);

    /// <summary>The text without a UTF-8 byte-order mark, decoded as <paramref name="encoding"/> (UTF-8 when null); empty when missing.</summary>
    public static string LoadText(string path, LoadSource source, Encoding? encoding)
    {
        var bytes = LoadData(path, source);
        if (bytes == null)
        {
            return string.Empty;
        }

        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return (encoding ?? Encoding.UTF8).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Opens the bundle "res/" + <paramref name="path"/> now. <see cref="LoadSource.Auto"/> takes the second-stage
    /// folder, the first-stage folder, then the package, whichever has the file; a missing bundle is logged and
    /// reported and gives null, as does a file that does not open.
    /// </summary>
    public static AssetBundle? LoadAssetBundle(string path, LoadSource source)
    {
        var relative = DATA + "/" + StandardizePath(path);
        if (source == LoadSource.Auto && (source = FindBundle(relative)) == LoadSource.Auto)
        {
            var missing = GetFullPath(relative, LoadSource.Package);
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "file {0} not exist!", missing));
            ResourceFaults.Report(string.Format(CultureInfo.InvariantCulture, "LoadManager LoadAssetBundle file {0} not exist!", missing));
            LogPackageListing();
            return null;
        }

        Debug.Log("LoadAssetBundle: " + relative);
        return GetFullPath(relative, source) is { } full ? AssetBundle.LoadFromFile(full) : null;
    }

    /// <summary>Starts opening the bundle off the main thread, searched as by <see cref="LoadAssetBundle"/>; null when the path is empty or no source has it.</summary>
    public static AssetBundleCreateRequest? LoadAssetBundleAsync(string path, LoadSource source)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("path is empty!");
            return null;
        }

        var relative = DATA + "/" + StandardizePath(path);
        if (source == LoadSource.Auto && (source = FindBundle(relative)) == LoadSource.Auto)
        {
            var missing = GetFullPath(relative, LoadSource.Package);
            ResourceFaults.Report(string.Format(CultureInfo.InvariantCulture, "LoadManager LoadAssetBundleAsync file {0} not exist!", missing));
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "file {0} not exist!", missing));
            return null;
        }

        if (GetFullPath(relative, source) is not { } full)
        {
            return null;
        }

        Debug.Log("LoadAssetBundleAsync: " + full);
        return AssetBundle.LoadFromFileAsync(full);
    }

    private static char Fold(char c) => char.ToLower(c == '\\' ? '/' : c, CultureInfo.CurrentCulture);

    private static string? Join(string root, string path) => ContainedPath.Resolve(root, path, "resource path");

    /// <summary>
    /// The source that holds a bundle, or <see cref="LoadSource.Auto"/> for none. The package is asked for the
    /// asset at the bundle's own relative path, the same file the open reads below the package folder.
    /// </summary>
    private static LoadSource FindBundle(string relative)
    {
        foreach (var source in new[] { LoadSource.SecondData, LoadSource.Data })
        {
            if (GetFullPath(relative, source) is { } full && File.Exists(full))
            {
                return source;
            }
        }

        return AndroidAssets.FileExists(relative) ? LoadSource.Package : LoadSource.Auto;
    }

    private static void LogPackageListing()
    {
        try
        {
            foreach (var file in Directory.GetFiles(StorageLayout.PackageFolder))
            {
                Debug.Log("GetFiles " + Path.GetFileName(file));
            }

            foreach (var folder in Directory.GetDirectories(StorageLayout.PackageFolder))
            {
                Debug.Log("GetDirectories " + Path.GetFileName(folder));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A package folder that cannot be listed adds nothing to the diagnosis.
        }
    }
}
