/*
 * Checks how DeploymentSettings combines a JSON file, environment variables and built-in defaults,
 * and how AppConst serves the result. Load takes the file path and a variable lookup as arguments,
 * so most tests call it directly and inspect the returned object. Others install settings through
 * Use, or set FilePath and boot the shell, then read the addresses from AppConst. A bad file or
 * value must leave defaults in force and be named in the error log.
 */
using Engine.Logging;
using Shell.Frame;
using Shell.Tests.Frame;

namespace Shell.Tests.Utilities;

public sealed class DeploymentSettingsTests : ShellTestBase
{
    /// <summary>
    /// Finds no variable, so whatever is set on the machine running the tests cannot alter what
    /// Load returns.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void TheShippedFileGivesTheLoopbackServerAndAUsableKey()
    {
        // Reads the settings file that lies beside the test binaries, so editing that file can
        // fail this test.
        var settings = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName), NoEnvironment);
        Assert.Equal("http://127.0.0.1:20080/", settings.UpdateServerDomain);
        Assert.Equal("http://127.0.0.1:20080/", settings.UpdateServerIp);
        Assert.Equal(16, settings.EncryptKey.Length);
        // The vector is 16 bytes, one AES block; the file spells it as 32 hexadecimal digits.
        Assert.Equal(16, settings.EncryptVector!.Length);
        Assert.Empty(Logs(LogType.Error));
        Assert.Equal(settings.UpdateServerDomain, AppConst.SERVER_URL_DOMAIN);
        Assert.Equal(settings.EncryptKey, AppConst.EncryptKey);
    }

    [Fact]
    public void ServerAddressesAreBuiltFromTheSettingsAfreshOnEveryRead()
    {
        DeploymentSettings.Use(new DeploymentSettings { UpdateServerDomain = "http://updates.example:20080/", UpdateServerIp = "http://10.0.0.7:20080/" });
        // AppConst builds a new object on each read. The test keeps this one in a variable, so
        // switching it to the IP address leaves the next read starting at the domain again.
        var check = AppConst.CheckVersionUrl;
        Assert.Equal("http://updates.example:20080/updatyen/zs/resource.php", check.DomainUrl);
        Assert.Equal("http://10.0.0.7:20080/updatyen/zs/resource.php", check.IpUrl);
        Assert.Equal("http://10.0.0.7:20080/updatyen/zs/staticresource.php", AppConst.SecondCheckVersionUrl.IpUrl);
        Assert.Equal("http://updates.example:20080/updatyen/zs/saverror2.php", AppConst.ReportErrorUrl.DomainUrl);

        // A host-name failure switches only the object that met it.
        check.activateHasUnresolvedHostNameError();
        Assert.Equal(check.IpUrl, check.getUrlString());
        Assert.Equal(check.DomainUrl, AppConst.CheckVersionUrl.getUrlString());
    }

    /// <summary>
    /// Load does not throw for a missing file. It logs the full path and returns settings with the
    /// default server, no key text and a null vector.
    /// </summary>
    [Fact]
    public void AMissingFileIsNamedAndTheDefaultsHold()
    {
        var path = Path.Combine(Player.DataPath, "nowhere.json");
        var settings = DeploymentSettings.Load(path, NoEnvironment);
        Assert.Equal(DeploymentSettings.DefaultServer, settings.UpdateServerIp);
        Assert.Equal(string.Empty, settings.EncryptKey);
        Assert.Null(settings.EncryptVector);
        Assert.Contains("deployment settings file not found: " + path + "; using the defaults", Logs(LogType.Error));
    }

    /// <summary>
    /// The first two rows spoil the whole file, the others a single key. Lengths are counted after
    /// encoding: "short" gives 5 bytes, which is none of 16, 24 or 32, and "abcd" has 4 of the 32
    /// digits needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is malformed")]
    [InlineData("[1, 2]", "is malformed: the top level is not an object")]
    [InlineData("{\"updateServerIp\": 5}", "key \"updateServerIp\" is not a text")]
    [InlineData("{\"updateServerDomain\": \"ftp://x/\"}", "key \"updateServerDomain\" is not an http address")]
    [InlineData("{\"encryptKey\": \"short\"}", "key \"encryptKey\" must encode to 16, 24 or 32 bytes, not 5")]
    [InlineData("{\"encryptVector\": \"abcd\"}", "key \"encryptVector\" must be 32 hexadecimal digits")]
    [InlineData("{\"sdkKeys\": [1]}", "key \"sdkKeys\" is not an object")]
    public void ABadFileOrValueIsNamedAndTheDefaultsHold(string content, string message)
    {
        var path = Path.Combine(Player.DataPath, "settings.json");
        File.WriteAllText(path, content);
        var settings = DeploymentSettings.Load(path, NoEnvironment);
        Assert.Equal(DeploymentSettings.DefaultServer, settings.UpdateServerDomain);
        Assert.Equal(DeploymentSettings.DefaultServer, settings.UpdateServerIp);
        // One fault must give exactly one error, holding both the path and the reason.
        var error = Assert.Single(Logs(LogType.Error));
        Assert.Contains(path, error);
        Assert.Contains(message, error);

        // A key is a secret: its value never reaches the log.
        Assert.DoesNotContain("short", error);
    }

    /// <summary>
    /// The null row leaves even the "deploy" folder missing. The other row is JSON cut off in the
    /// middle of a pair.
    /// </summary>
    [Theory]
    [InlineData(null, "deployment settings file not found: ")]
    [InlineData("{ \"updateServerDomain\": ", " is malformed: ")]
    public void TheShellBootsWithTheDefaultsWhenTheSettingsFileIsMissingOrMalformed(string? content, string message)
    {
        var path = Path.Combine(Player.DataPath, "deploy", "settings.json");
        if (content != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }

        // The path has to be set before Boot, because the launch reads its settings from there.
        DeploymentSettings.FilePath = path;
        Boot();
        Player.Step(2);

        // The boot routine ran on the defaults and the launch is under way on the cover.
        Assert.Equal(LaunchStep.EnterCover, AppConst.CurLaunchStep);
        // The filter keeps only errors about the settings file, so other errors logged while
        // booting do not count against Single.
        var error = Assert.Single(Logs(LogType.Error), l => l.StartsWith("deployment settings file", StringComparison.Ordinal));
        Assert.Contains(message, error);
        Assert.Contains(path, error);
        Assert.Equal(DeploymentSettings.DefaultServer + AppConst.CheckVersionPath, AppConst.CheckVersionUrl.DomainUrl);
        Assert.Equal(string.Empty, AppConst.EncryptKey);
    }

    /// <summary>
    /// Variables win key by key. The file's domain stays because no variable names it, and it gains
    /// the closing slash that the paths appended to it rely on. The encryption key and the
    /// "appsflyer" key are set in both places and come from the environment.
    /// </summary>
    [Fact]
    public void EnvironmentVariablesOverrideTheFile()
    {
        var path = Path.Combine(Player.DataPath, "settings.json");
        File.WriteAllText(path, """{"updateServerDomain": "http://updates.example:20080", "encryptKey": "aaaaaaaaaaaaaaaa", "sdkKeys": {"appsflyer": "file-key"}}""");
        var environment = new Dictionary<string, string>
        {
            ["KQ_UPDATE_SERVER_IP"] = "http://127.0.0.1:31000/",
            ["KQ_ENCRYPT_KEY"] = "bbbbbbbbbbbbbbbb",
            ["KQ_ENCRYPT_VECTOR"] = "000102030405060708090a0b0c0d0e0f",
            ["KQ_SDK_APPSFLYER"] = "env-key",
        };
        // GetValueOrDefault answers null for a name not in the dictionary, which Load takes as not
        // set.
        var settings = DeploymentSettings.Load(path, name => environment.GetValueOrDefault(name));
        Assert.Equal("http://updates.example:20080/", settings.UpdateServerDomain);
        Assert.Equal("http://127.0.0.1:31000/", settings.UpdateServerIp);
        Assert.Equal("bbbbbbbbbbbbbbbb", settings.EncryptKey);
        // Each pair of digits becomes one byte, so "00" to "0f" gives the values 0 to 15 in order.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (byte)i), settings.EncryptVector!);
        Assert.Equal("env-key", settings.SdkKey("appsflyer"));
        Assert.Equal(string.Empty, settings.SdkKey("unknown"));
    }
}
