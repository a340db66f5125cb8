using Engine.Testing;
using Shell.Frame;

namespace Shell.Tests.Frame;

/// <summary>
/// A headless player with the defaults, over the shell's process-wide state reset as a freshly started
/// program sees it; disposing ends the player and resets the state again.
/// </summary>
public abstract class PlayerTestBase : IDisposable
{
    protected PlayerTestBase()
    {
        ProcessState.ResetForTests();
        Player = new HeadlessPlayer();
    }

    protected HeadlessPlayer Player { get; }

    public void Dispose()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
