using Engine.Core;
using Engine.Frame;
using Shell.Frame;

namespace Shell.Tests.Frame;

public sealed class EditorHandOverTests : ShellTestBase
{
    [Fact]
    public void TheDesktopEditorIgnoresPauses()
    {
        Boot();
        Player.Step(2);
        Player.Player.SetPaused(true);
        Assert.Equal(0, GameObject.Find("GameManager")!.GetComponent<Main>()!.lastEnterBackgroundTime);
    }

    protected override PlayerOptions Configure(PlayerOptions options) => options with { IsEditor = true };
}
