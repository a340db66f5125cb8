/*
 * Checks what comes out of an open bundle: the object type for a name and requested type, the
 * decoded content, and how "@" references resolve inside the bundle and through its declared
 * dependencies. WriteKitchenSink supplies one bundle of mixed entries for the general tests, while
 * the reference tests write small bundles of their own. Bundles register by name while open, so a
 * dependency must be opened before an asset that refers to it is loaded. Background calls return
 * operations that are finished by running the host until IsDone, or by a coroutine on Waiter.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Routines;
using Engine.UI;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Opening bundles and loading each kind of asset from them, now and in the background.</summary>
public sealed class AssetBundleLoadTests : BundleTest
{
    /// <summary>
    /// Rows hold the name asked for, the type asked for and the exact type expected. They show that
    /// case is ignored, that the extension may be left out, that a picture entry can be loaded as a
    /// Texture2D or a Sprite, and that asking for a base type such as ConfigAsset gives the
    /// concrete Swatch.
    /// </summary>
    public static TheoryData<string, Type, Type> Kinds => new()
    {
        { "bg.png", typeof(Texture2D), typeof(Texture2D) },
        { "bg", typeof(Sprite), typeof(Sprite) },
        { "BG.PNG", typeof(Asset), typeof(Texture2D) },
        { "panel.prefab", typeof(Prefab), typeof(Prefab) },
        { "notes", typeof(TextAsset), typeof(TextAsset) },
        { "table.bytes", typeof(TextAsset), typeof(TextAsset) },
        { "click.ogg", typeof(AudioClip), typeof(AudioClip) },
        { "title.ttf", typeof(Font), typeof(Font) },
        { "swatch.asset", typeof(Swatch), typeof(Swatch) },
        { "swatch", typeof(ConfigAsset), typeof(Swatch) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindLoadsByNameAndTypeAndTheSameObjectComesBackTheSecondTime(string name, Type requested, Type expected)
    {
        var bundle = AssetBundle.LoadFromFile(WriteKitchenSink())!;

        var asset = bundle.LoadAsset(name, requested);

        Assert.IsType(expected, asset);
        // A repeated load must give the same instance, since callers compare and share assets by
        // reference.
        Assert.Same(asset, bundle.LoadAsset(name, requested));
        Assert.Empty(Host.LogLines(LogType.Error));
    }

    [Fact]
    public void DecodedContentMatchesTheSources()
    {
        var bundle = AssetBundle.LoadFromFile(WriteKitchenSink())!;

        var texture = bundle.LoadAsset<Texture2D>("bg")!;
        var sprite = bundle.LoadAsset<Sprite>("bg")!;
        var swatch = bundle.LoadAsset<Swatch>("swatch")!;

        Assert.Equal((6, 4), (texture.Width, texture.Height));
        Assert.Equal(new Color32(90, 20, 30), texture.GetPixel(0, 0));
        // The sprite is built over the texture already loaded from the same entry, not over a
        // second decoded copy.
        Assert.Same(texture, sprite.Texture);
        // Border and pixels per unit come from the settings JSON stored beside the bg.png entry,
        // not from the picture.
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        // The stored text starts with a byte order mark, which must be gone from Text.
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal([0, 1, 2, 255], bundle.LoadAsset<TextAsset>("table")!.Bytes);
        Assert.Equal(".ogg", bundle.LoadAsset<AudioClip>("click")!.Format);
        Assert.True(bundle.LoadAsset<Font>("title")!.HasCharacter('ก'));
        Assert.Equal("Gold", swatch.Title);
        Assert.Same(sprite, swatch.Icon);
        // The name exists but a picture cannot be given as a Prefab, so the result is null, just
        // as for an unknown name.
        Assert.Null(bundle.LoadAsset<Prefab>("bg"));
        Assert.Null(bundle.LoadAsset("nothing-of-that-name"));
        Assert.True(bundle.Contains("BG"));
        Assert.False(bundle.Contains("nothing-of-that-name"));
        // Names keep their extensions and come back sorted, although panel.prefab was written
        // second.
        Assert.Equal(["bg.png", "click.ogg", "notes.txt", "panel.prefab", "swatch.asset", "table.bytes", "title.ttf"], bundle.GetAllAssetNames());
        Assert.Equal(2, bundle.LoadAllAssets(typeof(TextAsset)).Length);
    }

    [Fact]
    public void ATemplateResolvesItsReferencesInItsBundleAndItsDependencyAndStillBuildsAfterBothAreClosed()
    {
        var common = AssetBundle.LoadFromFile(Folder.Write("common.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(200))))!;
        var ui = AssetBundle.LoadFromFile(Folder.Write("ui.assetpak", ["common.assetpak"],
            ("icon.png", BundleEntryKind.Texture, BundleFolder.Picture(10)),
            ("own.prefab", BundleEntryKind.Prefab, BundleFolder.ImageTemplate("own", "@icon")),
            ("shared.prefab", BundleEntryKind.Prefab, BundleFolder.ImageTemplate("shared", "@Common/bg.png"))))!;

        var own = ui.LoadAsset<Prefab>("own")!;
        var shared = ui.LoadAsset<Prefab>("shared")!;
        // Both bundles are closed before the first Instantiate, so the templates must already hold
        // what they refer to.
        ui.Unload(false);
        common.Unload(false);

        Assert.Same(ui.LoadAsset<Sprite>("icon"), own.Instantiate()!.GetComponent<Image>()!.Sprite);
        // Red 200 marks the picture in common.assetpak; the bundle's own icon has red 10. The
        // reference also spells the bundle "Common" and keeps the extension, and still resolves.
        Assert.Equal(new Color32(200, 20, 30), ((Texture2D)shared.Instantiate()!.GetComponent<Image>()!.Sprite!.Texture).GetPixel(0, 0));
        Assert.Empty(Host.LogLines(LogType.Error));
    }

    /// <summary>
    /// Rows hold the reference, the dependencies that ui.assetpak declares and a piece of the
    /// expected error. The test opens no bundle but ui.assetpak, so a declared dependency is still
    /// unavailable.
    /// </summary>
    public static TheoryData<string, string[], string> BadReferences => new()
    {
        // A dependency that is not open yet, one the bundle does not declare, an asset that is not there, and a built-in resource.
        { "@common/bg", ["common.assetpak"], "which is not open" },
        { "@other/bg", ["common.assetpak"], "which is not a dependency of ui.assetpak" },
        { "@missing", [], "has no asset missing" },
        { "@UnAssetBundle/cover_bg", [], "which is not a dependency" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void AReferenceOutsideTheOpenBundleSetFailsTheLoadWithAnErrorNamingIt(string reference, string[] dependencies, string error)
    {
        // The open succeeds even with a closed dependency or a bad reference, because references
        // are resolved only when the template is loaded.
        var ui = AssetBundle.LoadFromFile(Folder.Write("ui.assetpak", dependencies, ("panel.prefab", BundleEntryKind.Prefab, BundleFolder.ImageTemplate("panel", reference))))!;

        Assert.Null(ui.LoadAsset<Prefab>("panel"));

        Assert.Contains(Host.LogLines(LogType.Error), l => l.Contains(reference, StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover two documents that each refer to themselves, two that refer to each other,
    /// and a self-reference that a second document also points to.
    /// </summary>
    [Theory]
    [InlineData("@a", "@b")]
    [InlineData("@b", "@a")]
    [InlineData("@a", "@a")]
    public void DocumentsThatReferToEachOtherFailWithAnErrorInsteadOfWaitingForEachOther(string fromA, string fromB)
    {
        // The loop runs through Title, which is a string field: a value starting with "@" is
        // followed as a reference there too.
        var bundle = AssetBundle.LoadFromFile(Folder.Write("loop.assetpak", [],
            ("a.asset", BundleEntryKind.Config, BundleFolder.Utf8("{\"type\": \"Swatch\", \"Title\": \"" + fromA + "\"}")),
            ("b.asset", BundleEntryKind.Config, BundleFolder.Utf8("{\"type\": \"Swatch\", \"Title\": \"" + fromB + "\"}"))))!;

        var a = bundle.LoadAssetAsync("a", typeof(Swatch));
        var b = bundle.LoadAssetAsync("b", typeof(Swatch));
        // Both loads are started before the host waits, so two documents that need each other are
        // in progress together; a deadlock would show as a wait that does not end.
        Host.WaitUntil(() => a.IsDone && b.IsDone, what: "both loads");

        // The errors are joined because the test does not fix which of the two loads reports the
        // loop.
        Assert.Contains("refers back to itself", a.Error + b.Error, StringComparison.Ordinal);
        Assert.Null(bundle.LoadAsset<Swatch>(fromA[1..]));
    }

    [Fact]
    public void ATemplateThatFailedForAClosedDependencyLoadsOnceTheDependencyIsOpen()
    {
        var ui = AssetBundle.LoadFromFile(Folder.Write("ui.assetpak", ["common.assetpak"], ("panel.prefab", BundleEntryKind.Prefab, BundleFolder.ImageTemplate("panel", "@common/bg"))))!;
        // This failure must not be remembered, or the same call after the dependency opens would
        // still give null.
        Assert.Null(ui.LoadAsset<Prefab>("panel"));

        AssetBundle.LoadFromFile(Folder.Write("common.assetpak", [], ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(1))));

        Assert.NotNull(ui.LoadAsset<Prefab>("panel")!.Instantiate()!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void AsynchronousOpenAndLoadReadInTheBackgroundAndCompleteOnTheMainThreadWhereARoutineWaitsForThem()
    {
        var path = WriteKitchenSink();
        var mainThread = Environment.CurrentManagedThreadId;
        var open = AssetBundle.LoadFromFileAsync(path);
        AssetBundleRequest? load = null;
        var completedOn = new List<int>();
        var holder = new GameObject("holder").AddComponent<Waiter>();
        // The callback runs only after the open has finished, which is why it can read
        // open.AssetBundle; the load it returns is what the routine waits for next.
        holder.StartCoroutine(holder.Wait(open, () =>
        {
            load = open.AssetBundle!.LoadAssetAsync("bg", typeof(Sprite));
            load.Completed += _ => completedOn.Add(Environment.CurrentManagedThreadId);
            return load;
        }));

        Host.WaitUntil(() => holder.Finished, what: "the routine waiting for the open and the load");

        Assert.Equal(string.Empty, open.Error);
        Assert.IsType<Sprite>(load!.Asset);
        Assert.Equal(string.Empty, load.Error);
        // Exactly one entry is expected, so the handler must run once and on the thread that
        // started the test.
        Assert.Equal([mainThread], completedOn);
        Assert.Same(load.Asset, open.AssetBundle!.LoadAsset<Sprite>("bg"));
    }

    [Fact]
    public void AnAsynchronousLoadOfAllAssetsGivesEveryAssetOfTheType()
    {
        var bundle = AssetBundle.LoadFromFile(WriteKitchenSink())!;

        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        Host.WaitUntil(() => all.IsDone);

        // Sorted before comparing, so the order of AllAssets is left open; asset names carry no
        // extension.
        Assert.Equal(["notes", "table"], all.AllAssets.Select(a => a.Name).Order());
    }

    [Fact]
    public void ASecondBundleOfTheSameNameIsRefusedUntilTheFirstIsClosed()
    {
        var path = Folder.Write("ui.assetpak", [], ("a.txt", BundleEntryKind.Text, BundleFolder.Utf8("a")));
        var first = AssetBundle.LoadFromFile(path)!;

        // The refusal is a null result and a logged error, and the first bundle stays open.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Host.LogLines(LogType.Error), l => l.Contains("already open", StringComparison.Ordinal));
        first.Unload(false);

        Assert.NotNull(AssetBundle.LoadFromFile(path));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    private string WriteKitchenSink()
    {
        // A real font is needed because the content test looks up a Thai letter, whereas the audio
        // entry can be plain text since only its Format is read.
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", "NotoSansThai-Regular.ttf"));
        return Folder.Write("kitchen/sink.assetpak", [],
        [
            ("bg.png", BundleEntryKind.Texture, BundleFolder.Picture(90), """{"border":[1,2,3,4],"pixelsPerUnit":50}"""),
            ("panel.prefab", BundleEntryKind.Prefab, BundleFolder.ImageTemplate("panel", "@bg"), string.Empty),
            ("notes.txt", BundleEntryKind.Text, BundleFolder.Utf8("\uFEFFhéllo"), string.Empty),
            ("table.bytes", BundleEntryKind.Binary, [0, 1, 2, 255], string.Empty),
            ("click.ogg", BundleEntryKind.Audio, BundleFolder.Utf8("OggS not really"), string.Empty),
            ("title.ttf", BundleEntryKind.Font, font, string.Empty),
            ("swatch.asset", BundleEntryKind.Config, BundleFolder.Utf8("""{"type": "Swatch", "Title": "Gold", "Icon": "@bg"}"""), string.Empty),
        ]);
    }

    /// <summary>A component whose routine waits for an open, then for the load it starts.</summary>
    private sealed class Waiter : Behaviour
    {
        public bool Finished { get; private set; }

        /// <summary>
        /// Calls next only once first is done, and sets Finished only after the second operation,
        /// so a waiting test knows that both have completed.
        /// </summary>
        public System.Collections.IEnumerator Wait(AsyncOperation first, Func<AsyncOperation> next)
        {
            yield return first;
            yield return next();
            Finished = true;
        }
    }
}
