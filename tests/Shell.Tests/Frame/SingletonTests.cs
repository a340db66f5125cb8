/*
 * Checks that Singleton creates an instance on first request, keeps it on its own object across
 * scene loads, replaces it once destroyed, and creates nothing after the application has quit.
 */
using Engine.Core;
using Engine.Scenes;
using Shell.Frame;

namespace Shell.Tests.Frame;

public sealed class SingletonTests : ShellTestBase
{
    [Fact]
    public void OneInstanceLivesOnItsOwnObjectAcrossSceneChangesAndIsRemadeAfterItIsDestroyed()
    {
        var first = Service.GetInstance()!;
        Assert.Same(first, Service.GetInstance());
        Assert.Equal("Singleton-" + typeof(Service).FullName, first.GameObject.Name);

        SceneManager.RegisterScene("Other", _ => new GameObject("other"));
        SceneManager.LoadScene("Other");
        Player.Step(2);
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, Service.GetInstance());

        EngineObject.DestroyImmediate(first.GameObject);
        var second = Service.GetInstance()!;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void NothingIsCreatedOnceTheApplicationQuits()
    {
        var before = Service.GetInstance()!;
        Player.Player.RunQuit();
        Assert.False(EngineObject.IsAlive(before));
        // Both null and the old, destroyed instance are accepted here; only a newly made one
        // fails.
        Assert.True(Service.GetInstance() is not { } after || ReferenceEquals(after, before));
        // This type was not requested before the quit, so null shows that a first creation is
        // refused as well.
        Assert.Null(Unused.GetInstance());
    }

    public sealed class Service : Singleton<Service>
    {
    }

    public sealed class Unused : Singleton<Unused>
    {
    }
}
