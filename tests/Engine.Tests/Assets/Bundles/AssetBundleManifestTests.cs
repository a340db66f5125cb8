/*
 * Stores manifest JSON as an entry of a bundle, loads it back as an AssetBundleManifest and checks
 * its answers about names, hashes and dependencies. Load does the writing, opening and loading for
 * both tests. A sound manifest answers queries, while one with a cycle, an unlisted dependency, a
 * duplicate name or malformed JSON content gives null and a logged reason.
 */
using Engine.Assets.Bundles;
using Engine.Logging;

namespace Engine.Tests.Assets.Bundles;

/// <summary>The manifest bundle "res": every bundle, its dependencies and hash; unknown dependencies and cycles refused.</summary>
public sealed class AssetBundleManifestTests : BundleTest
{
    [Fact]
    public void TheManifestGivesDirectAndAllDependenciesEachOnceDependenciesFirst()
    {
        var manifest = Load("""
            {"bundles": [
              {"name": "ui.assetpak", "hash": "aa01", "dependencies": ["icons.assetpak", "common.assetpak"]},
              {"name": "icons.assetpak", "hash": "bb02", "dependencies": ["common.assetpak"]},
              {"name": "common.assetpak", "hash": "cc03", "dependencies": ["fonts.assetpak"]},
              {"name": "fonts.assetpak", "hash": "dd04", "dependencies": []}
            ]}
            """)!;

        Assert.Equal(["common.assetpak", "fonts.assetpak", "icons.assetpak", "ui.assetpak"], manifest.GetAllAssetBundles());
        // Direct dependencies keep the order of the document, and the lookup ignores case.
        Assert.Equal(["icons.assetpak", "common.assetpak"], manifest.GetDirectDependencies("UI.assetpak"));
        // From ui the walk goes to icons, then common, then fonts, and adds a bundle after its own
        // dependencies: fonts, common, icons. Common is also a direct dependency of ui but is not
        // added again.
        Assert.Equal(["fonts.assetpak", "common.assetpak", "icons.assetpak"], manifest.GetAllDependencies("ui.assetpak"));
        Assert.Empty(manifest.GetAllDependencies("fonts.assetpak"));
        Assert.Empty(manifest.GetDirectDependencies("unknown.assetpak"));
        Assert.Equal("bb02", manifest.GetAssetBundleHash("icons.assetpak"));
        Assert.Equal(string.Empty, manifest.GetAssetBundleHash("unknown.assetpak"));
    }

    /// <summary>
    /// The duplicate row differs only in case, because bundle names are compared without it. Its
    /// entries also leave out "dependencies", which is not what gets them refused.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles": [{"name": "a.assetpak", "dependencies": ["b.assetpak"]}, {"name": "b.assetpak", "dependencies": ["c.assetpak"]}, {"name": "c.assetpak", "dependencies": ["a.assetpak"]}]}""",
        "the manifest's dependencies form a cycle: a.assetpak -> b.assetpak -> c.assetpak -> a.assetpak")]
    [InlineData("""{"bundles": [{"name": "a.assetpak", "dependencies": ["a.assetpak"]}]}""", "cycle: a.assetpak -> a.assetpak")]
    [InlineData("""{"bundles": [{"name": "a.assetpak", "dependencies": ["ghost.assetpak"]}]}""", "the bundle a.assetpak depends on ghost.assetpak, which the manifest does not list")]
    [InlineData("""{"bundles": [{"name": "a.assetpak"}, {"name": "A.assetpak"}]}""", "lists the bundle a.assetpak twice")]
    [InlineData("""{"bundle": []}""", "no \"bundles\" array")]
    [InlineData("""{"bundles": [{"name": "a.assetpak", "dependencies": ["../../etc/passwd"]}]}""", "climbs with \"..\"")]
    [InlineData("""{"bundles": [{"name": 3}]}""", "the manifest is malformed")]
    public void ABadManifestIsRefusedWithAnErrorSayingWhy(string json, string error)
    {
        Assert.Null(Load(json));

        Assert.Contains(Host.LogLines(LogType.Error), l => l.StartsWith("res/AssetBundleManifest: ", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
    }

    private AssetBundleManifest? Load(string json)
    {
        // The open is expected to succeed even for bad JSON, since the manifest is just entry
        // content at that point; it is the load below that parses it and may give null.
        var bundle = AssetBundle.LoadFromFile(Folder.Write(AssetBundleManifest.BundleName, [], (AssetBundleManifest.AssetName, BundleEntryKind.Manifest, BundleFolder.Utf8(json))))!;
        return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
    }
}
