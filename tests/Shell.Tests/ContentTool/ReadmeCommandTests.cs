/*
 * Takes the pack and publish commands out of README.md, strips their optional parts and runs them
 * through bash from the repository root. It then checks that the files appear under build/, so a
 * change to the tool's options or to the README that breaks the commands fails here. Bash and the
 * dotnet SDK have to be installed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Shell.Tests.ContentTool;

/// <summary>The README's content-tool commands, run as written from the repository root (optional parts left out).</summary>
public sealed partial class ReadmeCommandTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void Pack_and_publish_as_the_readme_writes_them_fill_the_build_folder()
    {
        var root = Root();
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        // Earlier output is removed so that the file checks at the end can be met only by this
        // run.
        foreach (var folder in new[] { "update-content", "published" })
        {
            var stale = Path.Combine(root, "build", folder);
            if (Directory.Exists(stale))
            {
                Directory.Delete(stale, true);
            }
        }

        // The order matters: publish refuses a stage that is not packed.
        foreach (var command in new[] { "pack", "publish" })
        {
            // The first matching command wins, and First throws when the README has none.
            var line = Commands().Matches(readme).Select(m => m.Groups[1].Value).First(c => c.Contains("-- " + command + " ", StringComparison.Ordinal));
            // For example, "pack --out o [--key k [--host h]]" is run as "pack --out o"; the
            // pattern copes with one level of nested brackets.
            var (code, output) = Run(root, Optional().Replace(line, string.Empty));
            Assert.True(code == 0, line + " failed: " + output);
        }

        Assert.True(File.Exists(Path.Combine(root, "build", "update-content", "first", "first_3.zip")), "pack wrote no archive where the README says");
        Assert.True(File.Exists(Path.Combine(root, "build", "published", "updatyen", "zs", "resource.php")), "publish wrote no check answer where the README says");
        Assert.True(File.Exists(Path.Combine(root, "build", "published", "nginx.conf.example")));
    }

    private static (int Code, string Output) Run(string root, string command)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        using var process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read here, so
        // neither pipe can fill up and block the command.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(RunTimeout), command + " did not finish");
        return (process.ExitCode, output + errors.Result);
    }

    private static string Root()
    {
        // Climbs from the test output folder to the first parent that holds KqShell.sln. Parent is
        // null at the top of the drive, which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "KqShell.sln")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new DirectoryNotFoundException("no KqShell.sln above " + AppContext.BaseDirectory);
    }

    // A command of the README's tables: `dotnet run --project tools/ContentTool ...`.
    [GeneratedRegex(@"`(dotnet run --project tools/ContentTool [^`]*)`")]
    private static partial Regex Commands();

    // An optional part, " [ ... ]", with the brackets it holds.
    [GeneratedRegex(@" \[(?:[^\[\]]|\[[^\[\]]*\])*\]")]
    private static partial Regex Optional();
}
