/*
 * Follows a logged error from Debug.LogError to the form post that reports it, and checks when a
 * report is sent, dropped or retried. The sending tests call Start first: it boots the shell,
 * points the reporter at the test's server and waits until the boot's own traffic is over. They
 * then log errors and read the requests the server recorded, mostly through WaitForReports and
 * Fields. The escaping test needs no boot, and the address test boots by itself after preparing a
 * configuration file.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Engine.Logging;
using Engine.Platform;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Frame;
using Shell.Transfer;
using Shell.Utilities;
using TestSupport;

namespace Shell.Tests.Transfer;

/// <summary>The error reporter of a booted shell, sending to a loopback server.</summary>
public sealed class ReportErrorTests : ShellTestBase
{
    private const string Key = "KqTestConfigKey1";
    private readonly ScriptedHttpServer _server = ScriptedHttpServer.Start();
    /// <summary>
    /// Number of successful reports already logged when Start finished; WaitForReports subtracts it
    /// so that the boot's reports are not counted.
    /// </summary>
    private int _answeredBefore;

    [Fact]
    public void ADesktopProgramSendsNothingByDefaultAndLogsWhyAsPlainLines()
    {
        Start(reportOnDesktop: false);
        Debug.LogError("something broke");
        Player.Step(3);

        Assert.False(Reporter.isRealDevice);
        Assert.Empty(Reports());
        var plain = Logs(LogType.Log);
        // The error's text also appears as a plain line, and the reason must be the very next one,
        // hence the index plus one.
        Assert.Equal("Cannot report error now", plain[Array.LastIndexOf(plain, "something broke") + 1]);
    }

    [Fact]
    public void AReportIsAFormOfTheGameTheVersionsThePlayerTheDeviceAndTheEscapedError()
    {
        Start(reportOnDesktop: true);
        Debug.LogError("bad thing: 100% of é");

        var report = WaitForReports(1)[0];
        Assert.Equal("application/x-www-form-urlencoded", report.ContentType);
        var fields = Fields(report);
        // The order is part of the check, and the index-based assertions below depend on it.
        Assert.Equal(["game", "version", "server", "userid", "apk_version", "device_model", "os_version", "error_type", "error"], fields.Select(f => f.Key));
        Assert.Equal(AppConst.PackageName, fields[0].Value);
        Assert.Equal("1_1", fields[1].Value); // a fresh install: both stages at the package's version
        Assert.Equal(["-1", "-1"], [fields[2].Value, fields[3].Value]);
        Assert.Equal(SystemInfo.DeviceModel, fields[5].Value);
        Assert.Equal(SystemInfo.OperatingSystem, fields[6].Value);
        Assert.Equal("Error", fields[7].Value);
        // Fields leaves values escaped, so the raw form is compared: é is the two UTF-8 bytes c3
        // a9, and %0a is the line break that separates the message from the text after it.
        Assert.StartsWith("bad+thing%3a+100%25+of+%c3%a9%0a", fields[8].Value, StringComparison.Ordinal);
    }

    [Fact]
    public void WithinTheGapASecondErrorIsDroppedAndAWarningNeverReports()
    {
        Start(reportOnDesktop: true);
        // Set after Start, because Start itself waits out the gap in force at that time.
        HostToLua.ReportGap = 60;
        Debug.LogError("first");
        WaitForReports(1);
        Debug.LogError("second");
        Debug.LogWarning("only a warning");
        Player.Step(3);
        Assert.Single(Reports());
        Assert.Contains("Cannot report error now", Logs(LogType.Log));

        // One second more than the gap of 60, so the third error may be sent again. The dropped
        // second one must not turn up later.
        Player.StepSeconds(61);
        Debug.LogError("third");
        Assert.Equal(["first", "third"], WaitForReports(2).Select(ErrorLine));
    }

    [Fact]
    public void AFloodOfErrorsFromAnotherThreadIsHandledOnTheMainThreadAndSendsOne()
    {
        Start(reportOnDesktop: true);
        var main = Environment.CurrentManagedThreadId;
        // A concurrent collection, because the log handler may be called from the worker as well
        // as from the main thread.
        var reporterThreads = new ConcurrentBag<int>();
        Debug.MessageReceived += (condition, _, _) =>
        {
            if (condition == "Cannot report error now" || condition.StartsWith("http post request: " + _server.Url("echo"), StringComparison.Ordinal))
            {
                reporterThreads.Add(Environment.CurrentManagedThreadId);
            }
        };

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                Debug.LogError("worker failure " + i);
            }
        });
        worker.Start();
        // Joining before the next frame means all 50 errors are logged before the main thread
        // handles them, so the first becomes the report and the other 49 are dropped.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        WaitForReports(1);
        Player.Step(5);

        Assert.Equal("worker failure 0", ErrorLine(Assert.Single(Reports())));
        Assert.NotEmpty(reporterThreads);
        Assert.All(reporterThreads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void AFailedReportIsLoggedAndItsOwnLinesNeverCauseMoreReports()
    {
        Start(reportOnDesktop: true, path: "status/500");
        // With no gap nothing is dropped for coming too soon, so a reporter that reacted to its
        // own failure lines would show up as extra requests.
        HostToLua.ReportGap = 0;
        Debug.LogError("reported once");
        Player.WaitUntil(() => Logs().Any(l => l.StartsWith("Report error to server failed 500", StringComparison.Ordinal)), what: "the failed report");
        Player.Step(10);

        // One report, sent with the command queue's retries; nothing the reporter or the queue logged reported again.
        Assert.All(_server.Requests, r => Assert.Equal("/status/500", r.Path));
        Assert.Equal(3, _server.Requests.Count);
    }

    /// <summary>
    /// A space becomes a plus, hex digits are lower case, and characters beyond ASCII are escaped
    /// per UTF-8 byte, so 中 gives three escapes. The fourth case lists punctuation that stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("line\nnext\ttab", "line%0anext%09tab")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("keep-_.~*()AZaz09", "keep-_.~*()AZaz09")]
    [InlineData("é中", "%c3%a9%e4%b8%ad")]
    public void TheErrorTextIsEscapedForTheForm(string text, string escaped) => Assert.Equal(escaped, ReportErrorManager.Escape(text));

    [Theory]
    [InlineData(true, "https://reports.example/save.php")]
    [InlineData(false, null)]
    public void TheReportAddressComesFromTheEncryptedConfigurationOrStaysBuiltIn(bool decryptable, string? expected)
    {
        // Settings and file must both be in place before Boot, since the addresses are checked
        // straight after it without another frame.
        DeploymentSettings.Use(new DeploymentSettings { EncryptKey = Key, EncryptVector = new byte[16] });
        var file = StorageLayout.FirstUpdateFolder + "kq_config/" + AppConst.ReportErrorUrlConfig;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const string Config = "{\"ReportErrorUrlDomain\": \"https://reports.example/save.php\", \"ReportErrorUrlIP\": \"http://10.1.2.3/save.php\"}";
        // The same key is used here and in the settings, so the first case can be decrypted. Plain
        // text cannot, and both addresses must then stay at their AppConst values.
        File.WriteAllText(file, decryptable ? EncryptUtil.Encrypt(Config, Key) : "not encrypted at all");

        Boot();

        Assert.Equal(expected ?? AppConst.ReportErrorUrl.DomainUrl, Reporter.reportUrl.DomainUrl);
        Assert.Equal(decryptable ? "http://10.1.2.3/save.php" : AppConst.ReportErrorUrl.IpUrl, Reporter.reportUrl.IpUrl);
    }

    public override void Dispose()
    {
        // The shell is taken down first, while the server it may still be sending to is running.
        base.Dispose();
        _server.Dispose();
    }

    private static ReportErrorManager Reporter => Facade.GetManager<ReportErrorManager>(ManagerName.ReportError)!;

    /// <summary>
    /// The error is the last field. It is cut at the first escaped line break and pluses become
    /// spaces, so "worker+failure+0%0a..." gives "worker failure 0"; other escapes stay as they
    /// are.
    /// </summary>
    private static string ErrorLine(ScriptedHttpServer.RecordedRequest report) => Fields(report)[^1].Value.Split("%0a")[0].Replace('+', ' ');

    /// <summary>
    /// Splitting into at most two parts keeps a further '=' inside the value. A part without any
    /// '=' would throw.
    /// </summary>
    private static List<KeyValuePair<string, string>> Fields(ScriptedHttpServer.RecordedRequest report) =>
        [.. Encoding.UTF8.GetString(report.Body).Split('&').Select(p => p.Split('=', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1]))];

    private void Start(bool reportOnDesktop, string path = "echo")
    {
        DeploymentSettings.Use(new DeploymentSettings { ReportErrorsOnDesktop = reportOnDesktop });
        Boot();
        Player.Step();
        // The manager exists only after the boot, so whatever the boot reported before this line
        // went to another address.
        Reporter.reportUrl = new CommandUrl(_server.Url(path), string.Empty);

        // The boot's own errors (this shell has no launch layouts) and its update checks go first; the
        // tests start once the queue is idle and a report gap has passed.
        var commands = Facade.GetManager<CommandManager>(ManagerName.Command)!;
        Player.StepUntil(() => commands.WaitingCommands == 0, 3000, "the boot's commands");
        Player.StepSeconds(HostToLua.ReportGap + 1);
        _answeredBefore = Answered();
    }

    // Reports answered so far, wherever they went (the boot's may reach a server still up from another test).
    private int Answered() => Logs().Count(l => l.StartsWith("Report error to server succeed", StringComparison.Ordinal));

    /// <summary>
    /// Counts only the default path of Start; with another path, such as status/500, it stays empty
    /// and tests read the server's requests directly.
    /// </summary>
    private ScriptedHttpServer.RecordedRequest[] Reports() => [.. _server.Requests.Where(r => r.Path == "/echo")];

    /// <summary>
    /// The count is the total since Start, not the number still to come: asking for 1 and later for
    /// 2 waits for one more report.
    /// </summary>
    private ScriptedHttpServer.RecordedRequest[] WaitForReports(int count)
    {
        // Answered too, so that moving the clock on afterwards cannot time a report out into a retry.
        Player.WaitUntil(() => Answered() - _answeredBefore >= count && Reports().Length >= count, what: count + " answered reports");
        return Reports();
    }
}
