using Engine.Frame;
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;
using Shell.Frame;

namespace Shell.Tests.Frame;

/// <summary>
/// A headless player with the shell's process-wide state reset, as a freshly started program sees it,
/// and the start scene registered. Disposing ends the player and stops what the shell left running.
/// </summary>
public abstract class ShellTestBase : IDisposable
{
    protected ShellTestBase()
    {
        ProcessState.ResetForTests();
        Player = new HeadlessPlayer(configure: Configure);
        LoginScene.Register();
    }

    protected HeadlessPlayer Player { get; }

    protected static AppFacade Facade => AppFacade.Instance;

    /// <summary>Loads the start scene and steps until the managers are registered.</summary>
    protected void Boot()
    {
        SceneManager.LoadScene(LoginScene.Name);
        Player.StepUntil(() => Facade.GetManager<GameManager>(ManagerName.Game) != null, 10, "the managers' registration");
    }

    protected virtual PlayerOptions Configure(PlayerOptions options) => options;

    public virtual void Dispose()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        Debug.Enabled = true;
        GC.SuppressFinalize(this);
    }
}
