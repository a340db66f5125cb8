/*
 * Feeds the bundle loader faulty input and checks that it reports the fault and keeps serving what
 * it still can. Each test builds the sample bundles first, then damages one piece on disk, and
 * only then calls Resources.Initialize, so the loader starts on the damaged set. One test spoils
 * the manifest, the other removes a bundle that an asset depends on.
 */
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Logging;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>Manifests that cannot be believed, and dependencies that are not there: clear errors, failed loads, no crash.</summary>
public sealed class ManifestFaultTests : BundleTestBase
{
    [Theory]
    [InlineData("""{"bundles": [{"name": "a.assetpak", "dependencies": ["b.assetpak"]}, {"name": "b.assetpak", "dependencies": ["a.assetpak"]}]}""", "cycle")]
    [InlineData("""{"bundles": [{"name": "a.assetpak", "dependencies": ["nowhere.assetpak"]}]}""", "does not list")]
    [InlineData("""{"bundles": [{"name": "../a.assetpak"}]}""", "climbs")]
    [InlineData("""{"bundles": 7""", "malformed")]
    public void A_manifest_with_a_cycle_an_unknown_dependency_or_a_bad_name_is_refused_and_bundles_load_without_dependencies(string manifest, string reason)
    {
        Build(PackageRes, SampleSources());
        // The container is well formed and holds the case's JSON as its one entry, so only the
        // manifest text is at fault. It is written after Build so that this "res" file is the one
        // that gets loaded.
        var writer = new AssetBundleWriter(AssetBundleManifest.BundleName, []);
        writer.Add(AssetBundleManifest.AssetName, BundleEntryKind.Manifest, Encoding.UTF8.GetBytes(manifest));
        File.WriteAllBytes(PackageRes + "res", writer.ToArray());

        Resources.Initialize("res");
        var text = Resources.LoadAsset("notes/readme.txt", typeof(TextAsset));

        Assert.Null(BundleManager.manifest);
        Assert.Contains(Logs(LogType.Error), l => l.Contains(reason, StringComparison.Ordinal));
        Assert.Contains("AssetManager LoadTask asset is null, path: res, name: AssetBundleManifest", Logs());
        Assert.Equal("notes 10", ((TextAsset)text!).Text);
    }

    [Fact]
    public void A_dependency_whose_file_is_missing_fails_the_load_of_an_asset_that_needs_it()
    {
        Build(PackageRes, SampleSources());
        File.Delete(PackageRes + "common.assetpak");
        Resources.Initialize("res");

        var load = Resources.LoadAssetAsync("ui/icons/Framed");
        WaitFor(load, "the template whose dependency is missing");

        Assert.Null(load.resource);
        Assert.Equal("asset Framed not exist!", load.error);
        Assert.Contains(Logs(LogType.Error), l => l.Contains("common.assetpak, which is not open", StringComparison.Ordinal));
        // The missing dependency still has a cache entry, but one whose bundle is null. The coin
        // beside the failed template loads, so the failure stays with the asset that needs the
        // dependency.
        Assert.Null(((BundleTask)BundleManager.FindCache("common.assetpak", LoadSource.Auto)!).bundle);
        Assert.NotNull(Resources.LoadAsset("ui/icons/coin", typeof(Engine.Drawing.Texture2D)));
    }
}
