/*
 * Drives a launch through an update to the hand-over and checks where the start scene was loaded
 * from. A marker object present only in the updated scene is the evidence, since both scenes carry
 * the same name. One test goes on to repair the game, the other damages the unpacked scenes bundle
 * and relaunches.
 */
using System.IO.Compression;
using Engine.Core;
using Engine.Scenes;
using Shell.Frame;
using Shell.Frame.Boot;

namespace Shell.Tests.Launch;

/// <summary>The relaunch takes the start scene from the scenes bundle an update brought; the repair goes back to the built-in one.</summary>
public sealed class StartSceneFromBundleTests : LaunchTestBase
{
    private const string Marker = "StartSceneFromTheUpdate";

    // The start scene as an update ships it: the host object with the entry component, and a marker to tell it apart.
    private const string UpdatedStartScene = """
        {"scene": "LoginScene", "objects": [
          {"name": "GameManager", "components": [{"type": "Shell.Frame.Boot.Main"}, {"type": "Shell.Resources.InternalData"}]},
          {"name": "StartSceneFromTheUpdate", "components": []}
        ]}
        """;

    [Fact]
    public void After_an_update_with_the_relaunch_flag_the_start_scene_comes_from_the_updated_scenes_bundle_and_a_repair_restores_the_built_in_one()
    {
        // Two changes are served: a script, and a scene under bundles that arrives packed as
        // res/scenes.assetpak inside first_3.zip.
        var server = Serve(new Dictionary<string, string>
        {
            ["first/2/lua/Logic/Game.lua"] = UpdatedGame,
            ["first/3_1/bundles/scenes/LoginScene.scene"] = UpdatedStartScene,
        });
        Launch();
        RunToHandOver();

        Assert.Equal(1, Count("~GameManager was destroyed"));
        Assert.Contains("LoadAssetBundle: res/scenes.assetpak", Logs());
        Assert.NotNull(GameObject.Find(Marker));
        Assert.Equal(SceneMgr.LoginSceneName, SceneManager.GetActiveScene().Name);
        Assert.True(File.Exists(Path.Combine(FirstRoot, "res", "scenes.assetpak")));
        using (var archive = ZipFile.OpenRead(Path.Combine(Content().Content, "first", "first_3.zip")))
        {
            // Sorted ordinally, so the check fixes the set of entries but not their order in the
            // archive.
            Assert.Equal(["flist_download.txt", "res/res", "res/scenes.assetpak"], archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        }

        SceneMgr.GetInstance()!.RepairGame();
        // Both conditions are needed: Game alone could still be the one running before the repair.
        Player.StepUntil(() => !Directory.Exists(FirstRoot) && Game != null, 20, "the repair");

        Assert.Null(GameObject.Find(Marker));
        Assert.Equal(LoginScene.Name, SceneManager.GetActiveScene().Name);
        // Counted after the repair, so a single request also shows that the repair has not fetched
        // the archive again.
        Assert.Single(Served(server), r => r == "GET /first/first_3.zip");
    }

    [Fact]
    public void A_relaunch_whose_scenes_bundle_is_damaged_reports_it_and_falls_back_to_the_built_in_start_scene()
    {
        ServeSample();
        Launch();
        RunToHandOver();
        Directory.CreateDirectory(Path.Combine(FirstRoot, "res"));
        // The file exists but holds no bundle, which takes the relaunch into its loading failure
        // and not merely past a missing file.
        File.WriteAllBytes(Path.Combine(FirstRoot, "res", "scenes.assetpak"), "KQAP but not a bundle"u8.ToArray());

        SceneMgr.GetInstance()!.RelaunchGame();
        // The destroyed host is awaited as well, because Game could still be the one from before
        // the relaunch.
        Player.StepUntil(() => Count("~GameManager was destroyed") == 1 && Game != null, 20, "the relaunch");

        Assert.Equal(LoginScene.Name, SceneManager.GetActiveScene().Name);
        Assert.Contains(Logs(Engine.Logging.LogType.Error), l => l.StartsWith("RelaunchGame: the start scene LoginScene could not be loaded from scenes.assetpak: bundle not exist! ", StringComparison.Ordinal));
    }
}
