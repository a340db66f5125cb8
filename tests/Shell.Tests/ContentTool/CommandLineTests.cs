/*
 * Runs contenttool.dll in child processes and checks exit codes, messages and written files. Start
 * launches the tool and RunAsync waits for it to end, collecting both output streams. The serve
 * test that succeeds uses Start directly, because a running server has to be stopped by the test.
 * Packed input and output go under _root, which the constructor creates and Dispose deletes.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentTool.Packing;
using Shell.Update;

namespace Shell.Tests.ContentTool;

/// <summary>The content tool as a person runs it: the real program in its own process.</summary>
public sealed partial class CommandLineTests : IDisposable
{
    /// <summary>
    /// The tool is looked for beside the test assembly, so the build has to put contenttool.dll in
    /// the test output folder.
    /// </summary>
    private static readonly string ToolPath = Path.Combine(AppContext.BaseDirectory, "contenttool.dll");

    // A run of the tool starts in about a second; the rest is margin for a loaded machine.
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own and
    /// parallel runs cannot meet in it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kq-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(_root);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Keygen has to come first, since pack reads the private key file it writes. The last keygen
    /// aims at the same folder on purpose and must refuse.
    /// </summary>
    [Fact]
    public async Task Keygen_then_pack_signs_the_release_with_the_printed_public_key_on_the_named_terms()
    {
        var keys = Path.Combine(_root, "keys");
        var source = Path.Combine(_root, "source");
        // The folder name 2_1 packs as version 2, while the whole name "2_1" is what the download
        // list records; both show in the output checked below.
        Directory.CreateDirectory(Path.Combine(source, "first", "2_1", "Logic"));
        File.WriteAllText(Path.Combine(source, "first", "2_1", "Logic", "Game.lua"), "return 2");

        var keygen = await RunAsync("keygen", "--out", keys);
        var pack = await RunAsync("pack", "--source", source, "--out", Path.Combine(_root, "content"), "--key", Path.Combine(keys, "update_signing_private.pem"),
            "--host", "https://cdn.invalid/kq/", "--builds", "1,27", "--expires-days", "2", "--release", "12");
        // A key without --host must fail: a signed release states where it is served from. Packing
        // without a key needs no host, as PackOneFileAsync shows.
        var noTerms = await RunAsync("pack", "--source", source, "--out", Path.Combine(_root, "other"), "--key", Path.Combine(keys, "update_signing_private.pem"));
        var again = await RunAsync("keygen", "--out", keys);

        Assert.Equal(0, keygen.Code);
        Assert.Equal(0, pack.Code);
        Assert.Contains("first: version 2, 1 archive(s)", pack.Output, StringComparison.Ordinal);
        Assert.Contains("list 2_1", pack.Output, StringComparison.Ordinal);
        // The key comes from the printed text, not from a file in the keys folder, so the line a
        // person would copy is the one proved to match the signature.
        using var publicKey = UpdateSignature.FromPublicKey(PublicKeyLine().Match(keygen.Output).Groups[1].Value);
        var release = StageRelease.Load(Path.Combine(_root, "content", "first", StageRelease.FileName));
        // The signature covers the decoded statement bytes, so the same array is verified first
        // and parsed afterwards.
        var signed = ReleaseStatement.DecodeBytes(release.Statement)!;
        Assert.True(publicKey.Verify(signed, release.Signature));
        var statement = ReleaseStatement.Parse(signed);
        // The signed host is the --host address with the stage folder added: ".../kq/" becomes
        // ".../kq/first/".
        Assert.Equal(("https://cdn.invalid/kq/first/", 12L), (statement.Host, statement.Release));
        Assert.Equal(["1", "27"], statement.Builds);
        // Some time has passed since pack ran, so slightly less than two days remain. The lower
        // bound of 1.9 days leaves about 2.4 hours of margin.
        Assert.InRange(statement.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(1.9), TimeSpan.FromDays(2));
        Assert.Equal(1, noTerms.Code);
        Assert.Contains("option --host is required", noTerms.Error, StringComparison.Ordinal);
        // A second key would lock out every shell that trusts the first.
        Assert.Equal(1, again.Code);
        Assert.Contains("exists", again.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A misspelt option at the end, such as --promt, is reported as lacking a value. The two
    /// missing-source rows differ only in --stage, which narrows the folders named in the message
    /// from both to the chosen one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "serve" }, "option --content is required")]
    [InlineData(new[] { "serve", "--content", "x", "--promt" }, "option --promt needs a value")]
    [InlineData(new[] { "serve", "--content", "x", "--rate", "0" }, "--rate takes a positive number")]
    [InlineData(new[] { "serve", "--content", "x", "--only-stage", "third" }, "no stage third")]
    [InlineData(new[] { "pack", "--source", "s" }, "option --out is required")]
    [InlineData(new[] { "pack", "--source", "no-such-folder", "--out", "o" }, "no stage folder (first/ or second/) in the source ")]
    [InlineData(new[] { "pack", "--source", "no-such-folder", "--out", "o", "--stage", "second" }, "no stage folder (second/) in the source ")]
    [InlineData(new[] { "publish", "--out", "o" }, "option --content is required")]
    [InlineData(new[] { "publish", "--content", "no-such-folder", "--out", "o" }, "stage first is not packed")]
    [InlineData(new[] { "publicise" }, "unknown command publicise")]
    public async Task Mistakes_end_with_a_message_and_code_1(string[] args, string message)
    {
        var result = await RunAsync(args);

        Assert.Equal(1, result.Code);
        // The message must be on standard error and follow the "contenttool: " prefix; only its
        // beginning is compared, so text such as a path may come after it.
        Assert.Contains("contenttool: " + message, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_on_a_port_in_use_ends_naming_the_port_and_how_to_choose_another()
    {
        // Content is packed first so that the occupied port is what stops the server, not a
        // missing folder.
        await PackOneFileAsync("first", "a");
        // Port 0 lets the system choose a free port. The listener holds it until the test ends, so
        // the tool is sure to find it taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var result = await RunAsync("serve", "--content", Path.Combine(_root, "content"), "--port", port);

        Assert.Equal(1, result.Code);
        Assert.Contains("contenttool: port " + port + " of 127.0.0.1 is in use by another program; choose another with --port N", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_answers_checks_with_the_flags_given_and_names_them_on_its_first_line()
    {
        await PackOneFileAsync("second", "static");

        // With port 0 the server's real port is known only from its first output line, so that
        // line has to be read before any request.
        using var server = Start("serve", "--content", Path.Combine(_root, "content"), "--address", "127.0.0.1:0", "--prompt", "--only-stage", "second");
        try
        {
            var first = await server.StandardOutput.ReadLineAsync().WaitAsync(RunTimeout);
            Assert.Contains(" with download prompt, second stage only", first, StringComparison.Ordinal);
            var address = ServingAddress().Match(first!).Groups[1].Value;
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // The client claims version 1 and the packed stage is at version 2, so the answer has
            // to offer second_2.zip.
            using var body = new StringContent("""{"resversion":"1"}""", Encoding.UTF8, "application/json");

            using var response = await client.PostAsync(address + "updatyen/zs/staticresource.php", body);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

            Assert.Equal(1, answer.RootElement.GetProperty("showprompt").GetInt32());
            Assert.Equal("second_2.zip", answer.RootElement.GetProperty("resources")[0].GetProperty("file").GetString());
        }
        finally
        {
            // The server is stopped even when an assertion fails. Waiting for its exit matters,
            // because Dispose deletes the content folder next and files still open could block
            // that.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    private static Process Start(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes each
        // argument whole, so paths with spaces need no quoting.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ToolPath);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    // Packs a source of one file in version 2 of the stage into _root/content.
    private async Task PackOneFileAsync(string stage, string text)
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, stage, "2"));
        File.WriteAllText(Path.Combine(source, stage, "2", "a.txt"), text);
        // No key is given, so the pack is unsigned and needs none of the release terms.
        Assert.Equal(0, (await RunAsync("pack", "--source", source, "--out", Path.Combine(_root, "content"))).Code);
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var process = Start(args);
        // Both streams are read before the wait starts. A child that fills an unread pipe blocks
        // on writing, and would then never exit. A run over the limit ends in a TimeoutException.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(RunTimeout);
        return (process.ExitCode, await output, await error);
    }

    /// <summary>
    /// Captures the text after the label up to the next white space.
    /// </summary>
    [GeneratedRegex(@"KQ_UPDATE_PUBLIC_KEY\): (\S+)")]
    private static partial Regex PublicKeyLine();

    /// <summary>
    /// Captures the address with its closing slash, so a relative path can be appended directly.
    /// </summary>
    [GeneratedRegex(@" at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ServingAddress();
}
