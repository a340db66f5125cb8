/*
 * Loads pictures and prefabs by path from a Resources folder and checks that an asynchronous load
 * ends on the main thread with the asset a synchronous load gives, and that preloaded resources
 * outlive their files. The constructor writes the content into a temporary folder before starting
 * the player on it, and Dispose stops the player before deleting that folder. xUnit builds a new
 * instance for each case, so each has its own folder.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>Built-in resources loaded off the main thread, handed back on it.</summary>
public sealed class ResourceLoadAsyncTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "kq-resources-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlayer _host;

    public ResourceLoadAsyncTests()
    {
        var ui = Directory.CreateDirectory(Path.Combine(_content, "Resources", "ui")).FullName;
        var picture = new Texture2D(8, 2);
        picture.Fill(new Color32(1, 2, 3));
        File.WriteAllBytes(Path.Combine(ui, "frame.png"), picture.EncodeToPNG());
        File.WriteAllText(Path.Combine(ui, "panel.prefab"), """{"name": "Panel", "components": [{"type": "RectTransform"}, {"type": "Engine.UI.Image", "Sprite": "@ui/frame"}]}""");
        _host = new HeadlessPlayer(contentPath: _content);
    }

    public void Dispose()
    {
        // The preload test has already disposed this player, so there this is a second call and
        // has to do nothing.
        _host.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    [Theory]
    [InlineData("ui/frame", typeof(Sprite), true)]
    [InlineData("ui/frame", typeof(Texture2D), true)]
    [InlineData("ui/panel", typeof(Prefab), true)]
    [InlineData("ui/panel", typeof(Sprite), false)]
    [InlineData("ui/nothing", typeof(Prefab), false)]
    [InlineData("../outside", typeof(Prefab), false)]
    public void AnAsynchronousLoadCompletesOnTheMainThreadWithTheSameAssetASynchronousLoadGives(string path, Type type, bool found)
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so a request that finishes without raising Completed
        // fails the thread comparison below.
        var completedOn = -1;
        var request = Resources.LoadAsync(path, type);
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        _host.WaitUntil(() => request.IsDone);

        Assert.Equal(mainThread, completedOn);
        Assert.Equal(found, request.Asset != null);
        // For a path that is not found both sides are null, so those rows also check that the
        // synchronous load finds nothing.
        Assert.Same(request.Asset, Resources.Load(path, type));
    }

    [Fact]
    public async Task APreloadedTemplateBuildsWithItsPicturesWhenTheirFilesAreGone()
    {
        // A store opened before its player, as a program opens it to load while its window opens; one player runs at a time.
        _host.Dispose();
        var store = new ResourceStore(Path.Combine(_content, "Resources"));
        // A missing path in the list must not fail the preload: its exception would surface at
        // this await.
        await store.Preload(["ui/panel", "ui/nothing"]).WaitAsync(TimeSpan.FromSeconds(30));
        // From here on the sprite can only come from what the store kept, although the preload
        // list names the prefab and not its picture.
        Directory.Delete(Path.Combine(_content, "Resources", "ui"), recursive: true);
        using var host = new HeadlessPlayer(contentPath: _content, configure: o => o with { Resources = store });

        var panel = Resources.Load<Prefab>("ui/panel")?.Instantiate();

        var sprite = panel?.GetComponent<Engine.UI.Image>()?.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal((8, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Null(Resources.Load<Prefab>("ui/nothing"));
    }
}
