/*
 * Checks that scene loads are queued and take effect in the next stepped frame. Tests register
 * scenes as build callbacks that create one named object, load them, step the player, then look
 * the objects up by name to see what stayed and what went.
 */
using Engine.Core;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessPlayer _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SingleLoadReplacesTheScenesButKeepsSurvivingObjects()
    {
        SceneManager.RegisterScene("First", _ => new GameObject("first-object"));
        SceneManager.RegisterScene("Second", _ => new GameObject("second-object"));
        SceneManager.LoadScene("First");
        _host.Step();
        // Created while First is loaded, so without DontDestroyOnLoad it would be expected to go
        // along with first-object.
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        var doomed = GameObject.Find("first-object");
        Assert.NotNull(doomed);

        var operation = SceneManager.LoadSceneAsync("Second");
        Assert.False(operation.IsDone);
        // Until a frame runs, the old scene is untouched and the operation is not done.
        Assert.NotNull(GameObject.Find("first-object"));
        _host.Step();

        Assert.True(operation.IsDone);
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.NotNull(GameObject.Find("second-object"));
        Assert.True(EngineObject.IsAlive(survivor));
        Assert.Same(survivor, GameObject.Find("survivor"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheLoadedScenes()
    {
        SceneManager.RegisterScene("Base", _ => new GameObject("base-object"));
        SceneManager.RegisterScene("Extra", _ => new GameObject("extra-object"));
        SceneManager.LoadScene("Base");
        _host.Step();
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        _host.Step();

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Base", SceneManager.GetActiveScene().Name);
        // Base stays the active scene, yet the object built by the callback belongs to Extra, so
        // new objects follow the scene being built.
        Assert.Equal("Extra", GameObject.Find("extra-object")!.Scene!.Name);
        Assert.NotNull(GameObject.Find("base-object"));
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndTheLoadedSceneStays()
    {
        SceneManager.RegisterScene("Kept", _ => new GameObject("kept-object"));
        SceneManager.LoadScene("Kept");
        _host.Step();
        // An unknown name does not throw; it shows only as a log line, and the single load must
        // not unload Kept first.
        SceneManager.LoadScene("Missing");
        _host.Step();

        Assert.NotNull(GameObject.Find("kept-object"));
        Assert.Contains(_host.LogLines(), l => l.Contains("'Missing'", StringComparison.Ordinal));
    }
}
