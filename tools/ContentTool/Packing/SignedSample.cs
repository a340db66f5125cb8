using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// The sample update sources packed for a development server: both stages, signed with the development
/// key of a key folder (made there on first use), for the desktop program's builds, served at one base address.
/// </summary>
public static class SignedSample
{
    /// <summary>The version codes of the desktop program: its release build and its development build.</summary>
    public static readonly IReadOnlyList<string> DesktopBuilds = ["1", "999"];

    /// <summary>
    /// Packs <paramref name="sourceRoot"/>'s stages into <paramref name="contentFolder"/>, signed when
    /// <paramref name="keyFolder"/> is given, and returns the releases and the public key (null unsigned).
    /// </summary>
    public static (IReadOnlyList<StageRelease> Releases, string? PublicKey) Pack(string sourceRoot, string contentFolder, string? keyFolder, string baseUrl, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var made = false;
        using var key = keyFolder == null ? null : SigningKeyFiles.LoadOrCreate(keyFolder, out made);
        if (keyFolder != null)
        {
            log((made ? "made the development signing key in " : "signs with the development key in ") + keyFolder);
        }

        var terms = new ReleaseTerms { BaseUrl = baseUrl, Builds = DesktopBuilds };
        var releases = UpdateStage.All
            .Select(stage => StagePacker.Pack(stage, Path.Combine(sourceRoot, stage.Name), contentFolder, key, terms))
            .ToList();
        foreach (var release in releases)
        {
            log("packed " + release.Stage + " stage, version " + release.ResVersion + ", " + release.Archives.Count + " archive(s)" + (key == null ? ", unsigned" : ", signed"));
        }

        return (releases, key?.ExportPublicKey());
    }
}
