/*
 * Exercises asset and scene loading on real bundles built for each test. The constructor builds
 * the sample set plus one scene into the package folder and then initialises the resource manager,
 * which the loads depend on. Asynchronous loads return handles that may share a task, and the
 * tests step frames until a handle is done; synchronous loads finish within the call. Counts of
 * tasks in flight and of bundle holders show whether work was shared and released.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.Scenes;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>Assets and scenes from bundles, at once and step by step: shared tasks, progress, held activation, path rules.</summary>
public sealed class AssetAndSceneLoadingTests : BundleTestBase
{
    public AssetAndSceneLoadingTests()
    {
        var sources = SampleSources();
        // The folder part names the bundle, so this scene ends up in scenes.assetpak, beside the
        // sample bundles.
        sources["scenes/Arena.scene"] = """{"scene": "Arena", "objects": [{"name": "ArenaFloor", "components": []}]}""";
        Build(PackageRes, sources);
        Resources.Initialize("res");
    }

    /// <summary>
    /// "res" stays bare, an extension already present is not doubled, and the handle's path keeps
    /// the caller's upper case.
    /// </summary>
    [Theory]
    [InlineData("res", "res")]
    [InlineData("ui/panel", "ui/panel.assetpak")]
    [InlineData("ui/panel.assetpak", "ui/panel.assetpak")]
    [InlineData("UI/Panel", "UI/Panel.assetpak")]
    public void The_extension_rule_keeps_res_and_assetpak_paths_and_appends_the_extension_to_others(string path, string expected) =>
        Assert.Equal(expected, AssetManager.LoadAsync(path, "x").path);

    [Fact]
    public void A_script_path_with_upper_case_and_no_extension_loads_the_lower_case_bundle_and_finds_the_asset_as_named()
    {
        // The last part is the asset name and the rest names the bundle, here asset "Panel" in
        // ui/panel.assetpak.
        var panel = Resources.LoadAsset("UI/Panel/Panel") as Prefab;

        Assert.NotNull(panel);
        Assert.Equal(1, Count("ui/panel.assetpak"));
        Assert.NotNull(panel!.Instantiate());
        // Without a folder part there is nothing to name a bundle, so the call throws instead of
        // returning null.
        Assert.Throws<ArgumentException>(() => Resources.LoadAsset("Panel"));
    }

    [Fact]
    public void Two_loads_from_one_bundle_and_one_release_leave_it_open_with_one_hold()
    {
        Resources.LoadAsset("ui/icons/coin", typeof(Texture2D));
        Resources.LoadAsset("ui/icons/Framed");
        // Each of the two loads took a hold; this gives one back, so the count goes from 2 to 1
        // and the bundle stays open.
        Resources.ClearAssetBundles("ui/icons.assetpak");

        Assert.Equal(1, Count("ui/icons.assetpak"));
        Assert.NotNull(((BundleTask)BundleManager.FindCache("ui/icons.assetpak", LoadSource.Auto)!).bundle);
    }

    [Fact]
    public void Requests_in_flight_for_one_asset_share_a_task_and_another_asset_of_the_bundle_shares_the_bundle_task()
    {
        var first = AssetManager.LoadAsync("ui/icons", "coin", typeof(Texture2D));
        // Asset names match without regard to case while a task is in flight, and the empty name
        // below joins the coin's task too.
        var again = AssetManager.LoadAsync("ui/icons", "COIN", typeof(Texture2D));
        var any = AssetManager.LoadAsync("ui/icons", string.Empty);
        var other = AssetManager.LoadAsync("ui/icons", "Framed");

        Assert.Same(first.task, again.task);
        Assert.Same(first.task, any.task);
        Assert.NotSame(first.task, other.task);
        Assert.Same(((AssetTask)first.task!).bundleTask!.task, ((AssetTask)other.task!).bundleTask!.task);
        // Four handles, but only two tasks: one for the coin and one for the framed template, both
        // waiting on the same bundle task.
        Assert.Equal(2, AssetManager.taskCount);

        WaitFor(first, "the coin");
        WaitFor(other, "the framed template");
        Assert.IsType<Texture2D>(first.resource);
        Assert.IsType<Prefab>(other.resource);
        Assert.Equal(0, AssetManager.taskCount);
    }

    [Fact]
    public void A_synchronous_load_finishes_the_asynchronous_task_in_flight_for_the_same_asset()
    {
        var pending = AssetManager.LoadAsync("notes", "readme.txt");
        var now = AssetManager.LoadTask("notes", "readme.txt");

        Assert.Same(pending.task, now!.task);
        // No frame has been stepped yet: the synchronous call itself completed the shared task,
        // and so the earlier handle as well.
        Assert.True(pending.isDone);
        // The 10 is the default shade of the sample sources, which is written into the text.
        Assert.Equal("notes 10", ((TextAsset)pending.resource!).Text);
        Player.Step();
        Assert.Equal(0, AssetManager.taskCount);
    }

    [Fact]
    public void Asset_progress_gives_the_bundle_the_first_four_fifths_and_ends_at_one()
    {
        var load = AssetManager.LoadAsync("ui/panel", "Panel");
        var seen = new List<float> { load.progress };
        Player.WaitUntil(() =>
        {
            seen.Add(load.progress);
            return load.isDone;
        }, what: "the panel");

        Assert.Equal(0f, seen[0]);
        // Only the last sample may reach 1; a caller can therefore take 1 as finished.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.99f));
        Assert.Equal(1f, seen[^1]);
        // Equal to its own sorted copy means that the progress never went backwards.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void A_missing_asset_fails_step_by_step_with_its_name_and_at_once_with_a_report()
    {
        var load = AssetManager.LoadAsync("notes", "nothing");
        WaitFor(load, "the missing asset");

        Assert.Equal("asset nothing not exist!", load.error);
        // The synchronous path returns null and writes a log line, where the asynchronous one
        // returns a handle carrying the error.
        Assert.Null(AssetManager.LoadTask("notes", "nothing"));
        Assert.Contains("AssetManager LoadTask asset is null, path: notes.assetpak, name: nothing", Logs());
    }

    [Fact]
    public void A_missing_bundle_fails_an_asynchronous_asset_load_naming_the_bundle_handle()
    {
        var load = AssetManager.LoadAsync("gone", "x");
        // The error quotes the identifier of the inner bundle handle, not that of the asset
        // handle, so it is picked up here for the comparison.
        var bundleId = ((AssetTask)load.task!).bundleTask!.taskID;
        WaitFor(load, "the load from a missing bundle");

        Assert.Equal("bundle not exist! " + bundleId, load.error);
    }

    [Fact]
    public void An_asynchronous_scene_reports_done_at_the_held_mark_and_becomes_active_only_once_allowed()
    {
        var load = Resources.LoadSceneAsync("Arena", isAdditive: false);
        Assert.Equal("scenes.assetpak", load.path);
        var seen = new List<float>();
        Player.WaitUntil(() =>
        {
            seen.Add(load.progress);
            return load.isDone;
        }, what: "the scene held at 0.9");
        // Extra frames give the scene a chance to activate by itself, which it must not do.
        Player.Step(3);

        // The engine holds the scene at 0.9, so samples before completion stay below 0.92; the
        // handle then reports 1 although the scene is not active yet.
        Assert.All(seen.SkipLast(1), p => Assert.True(p < 0.92f, "progress " + p + " before the scene was held"));
        Assert.Equal(1f, load.progress);
        Assert.Null(GameObject.Find("ArenaFloor"));
        Assert.Equal(0, SceneLoadManger.taskCount);

        // Lifts the hold; the objects of the scene can be found only after the following frames.
        load.SetAllowSceneActivation();
        Player.Step(2);
        Assert.NotNull(GameObject.Find("ArenaFloor"));
        Assert.Equal("Arena", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_synchronous_scene_load_of_a_scene_the_bundle_lacks_fails_and_loads_nothing()
    {
        var load = SceneLoadManger.LoadScene("scenes", "Nowhere", false, LoadSource.Auto);
        Player.Step(2);

        Assert.True(load.isDone);
        Assert.Equal("scene Nowhere not exist in scenes.assetpak!", load.error);
        Assert.NotEqual("Nowhere", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_debug_view_counts_the_loaders_and_indents_each_dependency_one_tab_deeper_per_level()
    {
        // Nothing has been requested yet, so the one cached entry comes from the initialisation in
        // the constructor.
        Assert.Equal(["加载Bundle\t0", "缓存Bundle\t1", "加载Asset\t\t0"], ResourceView.CounterLines());
        Assert.Empty(ResourceView.DetailLines());

        AssetManager.LoadAsync("ui/panel", "Panel");
        Assert.Equal(["ui/panel.assetpak(0%)", "\tui/icons.assetpak(0%)", "\t\tcommon.assetpak(0%)"], ResourceView.DetailLines());
        // One asset request puts three bundles in flight: the panel, the icons it uses and the
        // common bundle those use.
        Assert.Equal(["加载Bundle\t3", "缓存Bundle\t1", "加载Asset\t\t1"], ResourceView.CounterLines());

        Resources.ShowResourceView(true);
        // Frames with the view shown give it the chance to throw; the log is then searched for
        // exceptions.
        Player.Step(2);
        Assert.True(Resources.IsShowResourceView());
        Assert.Empty(Logs(Engine.Logging.LogType.Exception));
        Resources.ShowResourceView(false);
        Assert.False(Resources.IsShowResourceView());
    }
}
