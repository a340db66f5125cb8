using System.Diagnostics;

namespace Engine.Tests.Desktop;

/// <summary>The README's <c>./run.sh</c>, run from the repository root with the server off and no window.</summary>
public sealed class RunScriptTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);
    private readonly string _temp = Directory.CreateTempSubdirectory("kq-runsh-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData("--fresh")]
    [InlineData("--returning-player")]
    public void AFreshRunRemovesItsDataFolderAndASecondRunSkipsTheBuild(string option)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The first run may build (a source may be newer than the program); the second finds nothing changed.
        var (_, firstCode) = Run(option);
        Assert.Equal(0, firstCode);
        var (second, secondCode) = Run(option);

        Assert.Equal(0, secondCode);
        Assert.Contains("run.sh: ", second, StringComparison.Ordinal);
        Assert.DoesNotContain("building", second, StringComparison.Ordinal);
        // Only the data folders are run.sh's; a build leaves its own scratch files in the temporary folder.
        Assert.Empty(Directory.GetDirectories(_temp, "kq-data-*"));
    }

    private (string Output, int ExitCode) Run(string option)
    {
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root(),
        };
        foreach (var arg in new[] { "./run.sh", option, "--headless", "--frames", "3" })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["TMPDIR"] = _temp;
        info.Environment["KQ_DEV_SERVER"] = "off";
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(RunTimeout), "run.sh did not finish");
        return (output + errors.Result, process.ExitCode);
    }

    private static string Root()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "run.sh")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new DirectoryNotFoundException("no run.sh above " + AppContext.BaseDirectory);
    }
}
