/*
 * Runs the game scripts kept in the repository through the shell's own start, so a script change
 * that breaks the start fails here. The test copies the scripts into the packaged folder, boots,
 * signals that downloading is done, and then reads the outcome from the log and from GameManager.
 */
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.Tests.Frame;

namespace Shell.Tests.Lua;

public sealed class SampleGameTests : ShellTestBase
{
    [Fact]
    public void TheShippedEntryScriptRunsAtTheHandOver()
    {
        var shipped = Path.Combine(FindRepositoryContent(), "StreamingAssets", "lua", "Logic");
        foreach (var script in new[] { "Game.lua", "GameScreen.lua", "BundlePanel.lua" })
        {
            // The copies must be in place before the download signal below, which is where the
            // entry script starts.
            WritePackaged("Logic/" + script, File.ReadAllText(Path.Combine(shipped, script)));
        }

        Boot();
        Player.Step(2);
        Game!.onDownloadSucc();
        Assert.Equal(1, Count("Game.OnInitOK"));
        Assert.Equal(1, Count("Game.FirstLaunch"));
        Assert.Contains(Logs(), l => l.StartsWith("sample game started: {", StringComparison.Ordinal) && l.Contains("\"package\":\"com.zorvan.change\""));
        Assert.True(GameManager.initialize);
    }

    private static string FindRepositoryContent()
    {
        // Climbs from the test output folder towards the root. Both the solution file and the
        // content folder must be present, so a content folder lower down does not match by itself.
        // Parent is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "KqShell.sln")) && Directory.Exists(content))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
