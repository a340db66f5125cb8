using Engine.Drawing;
using TestSupport;

namespace Engine.Tests.Desktop;

/// <summary>Runs the built desktop program as a separate process, as a player would start it.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    // A start of the program takes about two seconds; the rest is margin for a loaded machine.
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(20);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kq-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsFramesAndUsesTheGivenDataFolder()
    {
        using var run = DesktopRun.Start("--headless", "--frames", "20", "--port", "0", "--data-dir", _data);
        Assert.True(run.Exited(RunTimeout), "the program did not stop after 20 frames");
        Assert.Equal(0, run.Process.ExitCode);
        Assert.True(Directory.Exists(_data), "the data folder was not created");
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "0")]
    [InlineData("--window-size", "3")]
    [InlineData("--language")]
    [InlineData("--language", "klingon")]
    [InlineData("--language", "xx")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    public void ABadCommandLineIsRefusedWithItsReason(params string[] args)
    {
        using var run = DesktopRun.Start(args);
        Assert.True(run.Exited(RunTimeout));
        Assert.Equal(2, run.Process.ExitCode);
        Assert.Contains(args[0], run.Errors, StringComparison.Ordinal);
    }

    // With a window, the port is found taken while the window is still opening on its own thread: the
    // program closes it rather than leave the GL driver to the process's exit (which crashed now and then).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APortInUseEndsTheProgramNamingThePortAndHowToChooseAnother(bool headless)
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var run = DesktopRun.Start([.. headless ? ["--headless"] : Array.Empty<string>(), "--frames", "5", "--port", port, "--data-dir", _data], []);
        Assert.True(run.Exited(RunTimeout));
        Assert.True(run.Process.ExitCode == 1, "exit code " + run.Process.ExitCode + ": " + run.Errors);
        Assert.Contains("port " + port + " of 127.0.0.1 is in use", run.Errors, StringComparison.Ordinal);
        Assert.Contains("--port N", run.Errors, StringComparison.Ordinal);
        Assert.Contains("settings.json", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void PortZeroServesTheSampleOnAFreePort()
    {
        using var run = DesktopRun.Start("--headless", "--frames", "5", "--port", "0", "--data-dir", _data);
        Assert.True(run.Exited(RunTimeout));
        Assert.Equal(0, run.Process.ExitCode);
        Assert.Matches(@"serving the sample updates at http://127\.0\.0\.1:[1-9][0-9]*/", run.Output);
    }

    [Theory]
    [InlineData("ja", "Japanese")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("ar", "Arabic")]
    public void TheLanguageOptionChoosesTheGamesLanguage(string code, string language)
    {
        using var run = DesktopRun.Start(["--headless", "--frames", "5", "--language", code, "--data-dir", _data], [("KQ_DEV_SERVER", "off")]);
        Assert.True(run.WaitForLog("LocalizationManager language " + language, RunTimeout), "no " + language + ": " + run.Errors);
        Assert.True(run.Exited(RunTimeout));
    }

    // Sent once the game has booted, or while the program still starts: its first line comes from the
    // development server, which starts before the player exists.
    [Theory]
    [InlineData("INT", false)]
    [InlineData("TERM", false)]
    [InlineData("INT", true)]
    [InlineData("TERM", true)]
    public void AnInterruptOrTerminationQuitsCleanly(string signal, bool duringStartUp)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var run = DesktopRun.Start("--headless", "--port", "0", "--data-dir", _data);
        // The worker's line comes from a pool thread, maybe after the boot has turned console output off.
        var reached = duringStartUp ? run.WaitForOutput("dev server:", RunTimeout) : run.WaitForLogFile("ThreadManager awake", RunTimeout);
        Assert.True(reached, "the program did not get that far: " + run.Output + run.Errors);
        run.Signal(signal);
        Assert.True(run.Exited(RunTimeout), "the program did not quit after SIG" + signal);
        Assert.Equal(0, run.Process.ExitCode);
    }

    [Fact]
    public void TheWindowOpensAtTheReferenceAspectWithinTheScreenAndWritesTheLastFrameAsAScreenshot()
    {
        var shot = Path.Combine(_data, "shots", "last.png");
        var image = RunWindow(shot);
        Assert.Equal(image.Width * 9, image.Height * 16);
        Assert.InRange(image.Width, RaylibDrawingBackend.MinWidth, 1280);
        Assert.Equal(image.Width + "x" + image.Height, File.ReadAllText(Path.Combine(_data, "window_size.txt")));
    }

    [Fact]
    public void TheWindowOpensAtTheSizeItWasLeftAt()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "window_size.txt"), "600x400");
        var image = RunWindow(Path.Combine(_data, "last.png"));
        Assert.Equal((600, 400), (image.Width, image.Height));
    }

    // The windowing library goes on after failing to reach the display and crashed the process in its GL set-up.
    [Theory]
    [InlineData("thread")]
    [InlineData("main")]
    public void ADisplayThatDoesNotAnswerEndsTheProgramWithWhatToDo(string openingThread)
    {
        using var run = DesktopRun.Start(["--frames", "10", "--port", "0", "--data-dir", _data],
            [("DISPLAY", ":4079"), (WindowOpener.Variable, openingThread)]);
        Assert.True(run.Exited(RunTimeout), "the program did not stop");
        Assert.True(run.Process.ExitCode == 1, "exit code " + run.Process.ExitCode + ": " + run.Errors);
        Assert.Contains("the window could not be opened (is a display available?); use --headless to run without a window", run.Errors, StringComparison.Ordinal);
    }

    private Texture2D RunWindow(string shot)
    {
        using var run = DesktopRun.Start("--frames", "10", "--port", "0", "--screenshot", shot, "--data-dir", _data);
        Assert.True(run.Exited(RunTimeout), "the window did not close after 10 frames");
        Assert.True(run.Process.ExitCode == 0, "exit code " + run.Process.ExitCode + ": " + run.Errors);
        var image = Texture2D.FromImageData(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        return image;
    }
}
