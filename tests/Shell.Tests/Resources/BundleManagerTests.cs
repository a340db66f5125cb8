/*
 * Checks the bundle cache through a chain in which the panel needs the icons and the icons need
 * the common bundle. Requests return handles to tasks; a task counts its holders and moves from
 * the in-flight list to the cache when it finishes. The tests combine synchronous and asynchronous
 * requests with releases and compare the counts of the whole chain. The remaining cases cover
 * unloading everything, a missing bundle and files damaged on disk.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Logging;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>The bundle cache: dependencies from the manifest, counts of holders, shared tasks in flight, both unload modes.</summary>
public sealed class BundleManagerTests : BundleTestBase
{
    private const string Panel = "ui/panel.assetpak";
    private const string Icons = "ui/icons.assetpak";
    private const string Common = "common.assetpak";

    /// <summary>
    /// The bundles must be on disk before the initialisation, which opens "res" and so makes the
    /// dependencies known.
    /// </summary>
    public BundleManagerTests()
    {
        Build(PackageRes, SampleSources());
        Resources.Initialize("res");
    }

    [Fact]
    public void Counts_follow_the_holders_of_a_bundle_and_its_dependencies_lose_their_hold_only_with_its_last_release()
    {
        BundleManager.LoadTask(Panel, LoadSource.Auto);
        Assert.Equal((1, 1, 1), (Count(Panel), Count(Icons), Count(Common)));

        BundleManager.LoadTask(Panel, LoadSource.Auto);
        // Only the panel's count rises: a dependency is held once by the bundle that needs it,
        // however many holders that bundle has.
        Assert.Equal((2, 1, 1), (Count(Panel), Count(Icons), Count(Common)));

        BundleManager.UnloadAssetBundles(Panel, LoadSource.Auto);
        Assert.Equal((1, 1, 1), (Count(Panel), Count(Icons), Count(Common)));

        BundleManager.UnloadAssetBundles(Panel, LoadSource.Auto);
        // The last release cascades: the panel lets go of the icons, which then let go of the
        // common bundle.
        Assert.Equal((null, null, null), (Count(Panel), Count(Icons), Count(Common)));
        // The "res" bundle stays open, since it belongs to the initialisation and not to the
        // panel's chain.
        Assert.Equal(["res"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        Assert.Contains("Release bundle: " + Common, Logs());
    }

    [Fact]
    public void A_second_asynchronous_request_in_flight_shares_the_task_and_counts_its_dependencies_once()
    {
        var first = BundleManager.LoadAsync(Panel, LoadSource.Auto);
        var second = BundleManager.LoadAsync(Panel, LoadSource.Auto);

        Assert.Same(first.task, second.task);
        Assert.NotEqual(first.taskID, second.taskID);
        // The handles have different identifiers, but the holders are counted on the task they
        // share.
        Assert.Equal(2, ((BundleTask)first.task!).referenceCount);
        // Dependencies come before the bundle that needs them.
        Assert.Equal([Common, Icons, Panel], BundleManager.inFlight.Select(t => t.path));
        Assert.Equal(0f, first.progress);

        WaitFor(first, "the panel bundle");
        Assert.Equal((2, 1, 1), (Count(Panel), Count(Icons), Count(Common)));
        Assert.Equal(1f, first.progress);
        Assert.NotNull(((BundleTask)first.task!).bundle);
        Assert.Equal(0, BundleManager.taskCount);
    }

    [Fact]
    public void A_synchronous_request_for_a_bundle_in_flight_opens_it_at_once_and_it_is_cached_once()
    {
        var pending = BundleManager.LoadAsync(Panel, LoadSource.Auto);
        var now = BundleManager.LoadTask(Panel, LoadSource.Auto);

        Assert.Same(pending.task, now.task);
        Assert.True(now.isDone);
        Assert.NotNull(((BundleTask)now.task!).bundle);
        Player.Step(3);
        // The frames stepped above let the loader go on with the task already opened by the
        // synchronous call; it must not enter the cache a second time.
        Assert.Single(BundleManager.cached, t => t.path == Panel);
        Assert.Equal(2, Count(Panel));
    }

    [Fact]
    public void Releasing_a_bundle_in_flight_does_nothing()
    {
        var pending = BundleManager.LoadAsync(Panel, LoadSource.Auto);
        BundleManager.UnloadAssetBundles(Panel, LoadSource.Auto);

        WaitFor(pending, "the panel bundle");
        // The early release neither cancels the load nor is remembered for later, so the one
        // request still counts as one hold.
        Assert.Equal(1, Count(Panel));
    }

    [Fact]
    public void Unloading_all_without_assets_keeps_what_was_loaded_and_with_assets_destroys_it()
    {
        var kept = AssetManager.Load(Icons, "coin", typeof(Engine.Drawing.Texture2D));
        // With false the bundles are closed, but the loaded texture and the manifest stay usable.
        BundleManager.UnloadAllAssetBundles(false);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.NotNull(BundleManager.manifest);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // No bundle is open any more, so the manager is initialised again before the second half.
        Resources.Initialize("res");
        var destroyed = AssetManager.Load(Icons, "coin", typeof(Engine.Drawing.Texture2D));
        // With true the loaded texture is destroyed as well and the manifest is dropped.
        BundleManager.UnloadAllAssetBundles(true);
        Assert.False(EngineObject.IsAlive(destroyed));
        Assert.Null(BundleManager.manifest);
        Assert.Equal((0, 0), (BundleManager.cacheCount, BundleManager.taskCount));
    }

    [Fact]
    public void A_missing_bundle_is_a_finished_task_without_a_bundle_that_later_requests_get_again()
    {
        var first = BundleManager.LoadAsync("gone.assetpak", LoadSource.Auto);
        WaitFor(first, "the missing bundle");
        var again = BundleManager.LoadTask("gone.assetpak", LoadSource.Auto);

        // The failed task stays in the cache, so the file is not tried again; the single log line
        // below confirms it.
        Assert.Same(first.task, again.task);
        Assert.Null(((BundleTask)again.task!).bundle);
        // The handle reports no error here, so a caller has to look at the null bundle to notice
        // the failure.
        Assert.Equal(string.Empty, again.error);
        Assert.Single(Logs(), l => l.StartsWith("LoadManager LoadAssetBundleAsync file ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("index byte flipped")]
    [InlineData("entry byte flipped")]
    public void A_damaged_bundle_fails_its_load_with_a_clear_error_and_the_frames_go_on(string damage)
    {
        var path = PackageRes + "notes.assetpak";
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..^4];
                break;
            case "index byte flipped":
                // Flipping with 0xFF inverts all eight bits, so the byte is sure to change
                // whatever it held.
                bytes[30] ^= 0xFF;
                break;
            default:
                bytes[^2] ^= 0xFF;
                break;
        }

        File.WriteAllBytes(path, bytes);
        var load = AssetManager.LoadAsync("notes", "readme.txt");
        WaitFor(load, "the damaged bundle's asset");
        // More frames after the failure show that the damaged bundle does not break the stepping
        // of the loaders.
        Player.Step(2);

        Assert.Null(load.resource);
        Assert.NotEqual(string.Empty, load.error);
        // The error must name the bundle and say what is wrong; any of the three words will do, as
        // the wording depends on the damage.
        Assert.Contains(Logs(LogType.Error), l => l.Contains("notes.assetpak", StringComparison.Ordinal)
            && (l.Contains("truncated", StringComparison.Ordinal) || l.Contains("checksum", StringComparison.Ordinal) || l.Contains("damaged", StringComparison.Ordinal)));
    }
}
