using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// The sample update sources packed for a development server: both stages, signed with the development
/// key of a key folder (made there on first use) for the desktop program's builds, as served at one base address.
/// </summary>
public static class SignedSample
{
    /// <summary>The version codes of the desktop program: its release build and its development build.</summary>
    public static readonly IReadOnlyList<string> DesktopBuilds = ["1", "999"];

    /// <summary>
    /// Packs <paramref name="sourceRoot"/>'s stages into <paramref name="contentFolder"/>, signed with
    /// <paramref name="key"/> as served from <paramref name="baseUrl"/> when a key is given.
    /// </summary>
    public static IReadOnlyList<StageRelease> Pack(string sourceRoot, string contentFolder, UpdateSignature? key, string baseUrl, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var terms = key == null ? null : new ReleaseTerms { BaseUrl = baseUrl, Builds = DesktopBuilds };
        var releases = UpdateStage.All
            .Select(stage => StagePacker.Pack(stage, Path.Combine(sourceRoot, stage.Name), contentFolder, key, terms))
            .ToList();
        foreach (var release in releases)
        {
            log("packed " + release.Stage + " stage, version " + release.ResVersion + ", " + release.Archives.Count + " archive(s)" + (key == null ? ", unsigned" : ", signed"));
        }

        return releases;
    }

    /// <summary>The development key pair of <paramref name="keyFolder"/>, made there on first use; says which.</summary>
    public static UpdateSignature DevelopmentKey(string keyFolder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var key = SigningKeyFiles.LoadOrCreate(keyFolder, out var made);
        log((made ? "made the development signing key in " : "signs with the development key in ") + keyFolder);
        return key;
    }
}
