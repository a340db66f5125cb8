/*
 * Runs the shell with IsEditor set through Configure and checks what changes there: pauses, data
 * paths and version code.
 */
using Engine.Core;
using Engine.Frame;
using Shell.Frame;
using Shell.Frame.Boot;

namespace Shell.Tests.Frame;

public sealed class EditorHandOverTests : ShellTestBase
{
    [Fact]
    public void TheDesktopEditorIgnoresPauses()
    {
        Boot();
        Player.Step(2);
        Player.Player.SetPaused(true);
        // Zero means that the pause recorded no time.
        Assert.Equal(0, GameObject.Find("GameManager")!.GetComponent<Main>()!.lastEnterBackgroundTime);
    }

    [Fact]
    public void TheEditorKeepsTheDataFolderBesideTheContentAndAnswersTheEditorsVersion()
    {
        var content = ContentPath.Replace('\\', '/').TrimEnd('/');
        // Trimming the end slash first makes the last slash the parent's: "/a/content/" gives
        // "/a/kq/".
        Assert.Equal(content[..(content.LastIndexOf('/') + 1)] + "kq/", Shell.ScriptBridge.Util.DataPath);
        Assert.Equal(Shell.ScriptBridge.Util.DataPath + ".upd_first/", Shell.ScriptBridge.Util.LUA_HOTFIX_PATH);
        Assert.Equal("999", Shell.PlatformServices.PlatformUtils.GetVersionCode());
    }

    protected override PlayerOptions Configure(PlayerOptions options) => options with { IsEditor = true };
}
