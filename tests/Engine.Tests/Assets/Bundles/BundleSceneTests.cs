/*
 * Runs scenes stored in a bundle through SceneManager, from listing and loading to held
 * activation, failure and closing. The constructor opens a dependency and the scene bundle, then
 * makes a coded scene named Start active so that tests can tell whether it was replaced or kept.
 * Scene changes take effect as the host steps, so tests step or wait before they check the result.
 */
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Scenes stored in bundles, loaded through the scene manager, with activation held until allowed.</summary>
public sealed class BundleSceneTests : BundleTest
{
    public BundleSceneTests()
    {
        AssetBundle.LoadFromFile(Folder.Write("common.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(77))));
        Scenes = AssetBundle.LoadFromFile(Folder.Write("scenes.assetpak", ["common.assetpak"],
            ("LoginScene.scene", BundleEntryKind.Scene, BundleFolder.Utf8("{\"scene\": \"LoginScene\", \"objects\": [" + BundleFolder.ImageObject("Login", "@common/bg") + "]}")),
            ("Broken.scene", BundleEntryKind.Scene, BundleFolder.Utf8("{\"scene\": \"Broken\", \"objects\": [" + BundleFolder.ImageObject("Broken", "@common/gone") + "]}"))))!;
        SceneManager.RegisterScene("Start", _ => new GameObject("start-object"));
        SceneManager.LoadScene("Start");
        Host.Step();
    }

    private AssetBundle Scenes { get; }

    [Fact]
    public void ABundleOfScenesListsThemAndTheSceneManagerLoadsThemByName()
    {
        Assert.True(Scenes.IsStreamedSceneAssetBundle);
        // Scene names come back sorted and without the ".scene" ending, although LoginScene was
        // written first.
        Assert.Equal(["Broken", "LoginScene"], Scenes.GetAllScenePaths());

        SceneManager.LoadScene("LoginScene");
        Host.Step();

        Assert.Equal("LoginScene", SceneManager.GetActiveScene().Name);
        // Red 77 identifies the picture in common.assetpak, so the scene's sprite was found
        // through the dependency.
        Assert.Equal(new Color32(77, 20, 30), ((Texture2D)GameObject.Find("Login")!.GetComponent<Image>()!.Sprite!.Texture).GetPixel(0, 0));
        Assert.Null(GameObject.Find("start-object"));
    }

    [Fact]
    public void AnAsynchronousLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var load = SceneManager.LoadSceneAsync("LoginScene");
        load.AllowSceneActivation = false;

        Host.WaitUntil(() => load.Progress >= 0.9f, what: "the scene read in the background");
        // Extra steps show that the load really stays held, and does not merely pass through 0.9
        // on its way to completion.
        Host.Step(5);

        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Null(GameObject.Find("Login"));
        // The old scene stays in place during the hold; it gives way only on activation.
        Assert.NotNull(GameObject.Find("start-object"));

        load.AllowSceneActivation = true;
        Host.Step();

        Assert.True(load.IsDone);
        Assert.Equal("LoginScene", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Login")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void ASceneRegisteredByCodeHoldsAtNinetyPercentToo()
    {
        SceneManager.RegisterScene("Coded", _ => new GameObject("coded-object"));
        var load = SceneManager.LoadSceneAsync("Coded");
        load.AllowSceneActivation = false;
        // A coded scene has no document to read, so a few steps are enough to reach the hold.
        Host.Step(3);

        Assert.Equal(0.9f, load.Progress);
        // The registered callback itself must wait for activation, otherwise its object would
        // already exist in the old scene.
        Assert.Null(GameObject.Find("coded-object"));

        load.AllowSceneActivation = true;
        Host.Step();

        Assert.True(load.IsDone);
        Assert.NotNull(GameObject.Find("coded-object"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneThatCannotBeReadFailsWithAnErrorAndTheLoadedSceneStays(bool asynchronous)
    {
        if (asynchronous)
        {
            var load = SceneManager.LoadSceneAsync("Broken");
            Host.WaitUntil(() => load.IsDone);
        }
        else
        {
            // LoadScene returns nothing to wait on, so one step carries the load through to its
            // failure.
            SceneManager.LoadScene("Broken");
            Host.Step();
        }

        Assert.Contains(Host.LogLines(LogType.Error), l => l.StartsWith("Scene 'Broken' couldn't be loaded: ", StringComparison.Ordinal) && l.Contains("has no asset gone", StringComparison.Ordinal));
        // The document is read before the current scene is given up, so a failed load leaves Start
        // active with its object.
        Assert.Equal("Start", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("start-object"));
    }

    [Fact]
    public void ScenesOfAClosedBundleCannotBeLoaded()
    {
        Scenes.Unload(false);

        // CanLoad stops finding the scene once its bundle is closed, even though Unload(false)
        // keeps loaded assets.
        Assert.False(Host.Player.Scenes.CanLoad("LoginScene"));
    }

}
