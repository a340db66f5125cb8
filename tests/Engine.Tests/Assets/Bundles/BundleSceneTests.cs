using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Scenes stored in bundles, loaded through the scene manager, with activation held until allowed.</summary>
public sealed class BundleSceneTests : IDisposable
{
    private readonly BundleFolder _folder = new();
    private readonly HeadlessPlayer _host = new();

    public BundleSceneTests()
    {
        AssetBundle.LoadFromFile(_folder.Write("common.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(77))));
        Scenes = AssetBundle.LoadFromFile(_folder.Write("scenes.assetpak", ["common.assetpak"],
            ("LoginScene.scene", BundleEntryKind.Scene, BundleFolder.Utf8("{\"scene\": \"LoginScene\", \"objects\": [" + BundleFolder.ImageObject("Login", "@common/bg") + "]}")),
            ("Broken.scene", BundleEntryKind.Scene, BundleFolder.Utf8("{\"scene\": \"Broken\", \"objects\": [" + BundleFolder.ImageObject("Broken", "@common/gone") + "]}"))))!;
        SceneManager.RegisterScene("Start", _ => new GameObject("start-object"));
        SceneManager.LoadScene("Start");
        _host.Step();
    }

    private AssetBundle Scenes { get; }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void ABundleOfScenesListsThemAndTheSceneManagerLoadsThemByName()
    {
        Assert.True(Scenes.IsStreamedSceneAssetBundle);
        Assert.Equal(["Broken", "LoginScene"], Scenes.GetAllScenePaths());

        SceneManager.LoadScene("LoginScene");
        _host.Step();

        Assert.Equal("LoginScene", SceneManager.GetActiveScene().Name);
        Assert.Equal(new Color32(77, 20, 30), ((Texture2D)GameObject.Find("Login")!.GetComponent<Image>()!.Sprite!.Texture).GetPixel(0, 0));
        Assert.Null(GameObject.Find("start-object"));
    }

    [Fact]
    public void AnAsynchronousLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var load = SceneManager.LoadSceneAsync("LoginScene");
        load.AllowSceneActivation = false;

        _host.WaitUntil(() => load.Progress >= 0.9f, what: "the scene read in the background");
        _host.Step(5);

        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Null(GameObject.Find("Login"));
        Assert.NotNull(GameObject.Find("start-object"));

        load.AllowSceneActivation = true;
        _host.Step();

        Assert.True(load.IsDone);
        Assert.Equal("LoginScene", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Login")!.GetComponent<Image>()!.Sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneThatCannotBeReadFailsWithAnErrorAndTheLoadedSceneStays(bool asynchronous)
    {
        if (asynchronous)
        {
            var load = SceneManager.LoadSceneAsync("Broken");
            _host.WaitUntil(() => load.IsDone);
        }
        else
        {
            SceneManager.LoadScene("Broken");
            _host.Step();
        }

        Assert.Contains(_host.LogLines(LogType.Error), l => l.StartsWith("Scene 'Broken' couldn't be loaded: ", StringComparison.Ordinal) && l.Contains("has no asset gone", StringComparison.Ordinal));
        Assert.Equal("Start", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("start-object"));
    }

    [Fact]
    public void ScenesOfAClosedBundleCannotBeLoaded()
    {
        Scenes.Unload(false);

        Assert.False(_host.Player.Scenes.CanLoad("LoginScene"));
    }

}
