/*
 * Checks what survives when a bundle is closed by Unload, by destroying its object or by
 * UnloadAllAssetBundles. Closing frees the bundle's name for another open, and the flag decides
 * whether assets already loaded are destroyed or live on. The tests look at both sides: the list
 * of open bundles and the liveness of objects taken from the bundle beforehand.
 */
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.UI;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Closing a bundle with and without the assets loaded from it.</summary>
public sealed class AssetBundleUnloadTests : BundleTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadClosesTheBundleAndDestroysItsAssetsOnlyWhenAsked(bool unloadAssets)
    {
        var path = Folder.Write("ui.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(5)));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var sprite = bundle.LoadAsset<Sprite>("bg")!;

        bundle.Unload(unloadAssets);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(EngineObject.IsAlive(bundle));
        Assert.Equal(!unloadAssets, EngineObject.IsAlive(sprite));
        // The texture was never asked for directly, but it was loaded for the sprite and so shares
        // its fate.
        Assert.Equal(!unloadAssets, EngineObject.IsAlive(sprite.Texture));
        var reopened = AssetBundle.LoadFromFile(path)!;
        // Reopening starts afresh: even a sprite that outlived the first bundle is not handed out
        // again.
        Assert.NotSame(sprite, reopened.LoadAsset<Sprite>("bg"));
    }

    [Fact]
    public void AnAssetStillShownByASceneObjectAfterUnloadWithAssetsIsReportedAndNoLongerDrawn()
    {
        var bundle = AssetBundle.LoadFromFile(Folder.Write("ui.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(5))))!;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        var panel = new GameObject("Panel", typeof(RectTransform));
        // The parent link matters because the error below names the object by its path,
        // Canvas/Panel.
        panel.Transform.SetParent(canvas.Transform, false);
        var image = panel.AddComponent<Image>();
        image.Sprite = bundle.LoadAsset<Sprite>("bg");
        // This image has no texture set, so the single error expected below also shows that empty
        // images are not reported.
        var unused = new GameObject("Unused", typeof(RectTransform)).AddComponent<RawImage>();

        bundle.Unload(true);

        var error = Assert.Single(Host.LogLines(LogType.Error));
        Assert.Equal("AssetBundle.Unload(true) of ui.assetpak destroyed the Sprite \"bg\" that Canvas/Panel (Image.Sprite) still uses: it is no longer drawn", error);
        Assert.Null(image.MainTexture);
        Assert.Null(unused.MainTexture);
    }

    [Fact]
    public void DestroyingTheBundleObjectClosesItAndKeepsItsAssets()
    {
        var path = Folder.Write("ui.assetpak", [], ("a.txt", BundleEntryKind.Text, BundleFolder.Utf8("a")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<Engine.Assets.TextAsset>("a")!;

        // Destroying the object has the effect of Unload(false): the name is free again and the
        // loaded text stays alive.
        EngineObject.DestroyImmediate(bundle);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(EngineObject.IsAlive(text));
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void UnloadAllClosesEveryBundle()
    {
        var first = AssetBundle.LoadFromFile(Folder.Write("a.assetpak", [], ("a.txt", BundleEntryKind.Text, BundleFolder.Utf8("a"))))!;
        AssetBundle.LoadFromFile(Folder.Write("b.assetpak", [], ("b.txt", BundleEntryKind.Text, BundleFolder.Utf8("b"))));
        var text = first.LoadAsset<Engine.Assets.TextAsset>("a")!;

        AssetBundle.UnloadAllAssetBundles(true);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(EngineObject.IsAlive(text));
    }

    [Fact]
    public void ALoadThatFinishesAfterUnloadWithAssetsFailsAndLeavesNoLiveAsset()
    {
        var bundle = AssetBundle.LoadFromFile(Folder.Write("ui.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(5))))!;

        var request = bundle.LoadAssetAsync("bg", typeof(Texture2D));
        // The host gets no step between the request and the unload, so the load has to finish
        // against a bundle that is already closed.
        bundle.Unload(true);
        Host.WaitUntil(() => request.IsDone);

        Assert.Null(request.Asset);
        // The request must still reach IsDone and carry an error, or code waiting for it would
        // hang or take the null for a success.
        Assert.NotEqual(string.Empty, request.Error);
    }
}
