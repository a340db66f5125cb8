/*
 * Checks that EncryptedConfig.Write produces a file the shell's own EncryptUtil can decrypt, and
 * that it refuses unusable input without leaving a file. Write takes only the text and the path,
 * so each test first sets the key and vector through DeploymentSettings.Use.
 */
using ContentTool.Packing;
using Shell.Frame;
using Shell.Tests.Frame;
using Shell.Utilities;

namespace Shell.Tests.ContentTool;

public sealed class EncryptedConfigTests : ShellTestBase
{
    private const string Key = "KqDevConfigKey16";
    private const string Addresses = """{"CheckVersionUrlDomain":"http://127.0.0.1:20081/updatyen/zs/resource.php","CheckVersionUrlIP":"http://127.0.0.1:20081/updatyen/zs/resource.php"}""";

    private string OutPath => Path.Combine(Player.DataPath, "source", "first", "4", "kq_config", "UrlConfig");

    [Fact]
    public void The_file_decrypts_in_the_shell_to_the_plain_configuration()
    {
        DeploymentSettings.Use(new DeploymentSettings { EncryptKey = Key, EncryptVector = new byte[16] });
        Directory.CreateDirectory(Path.GetDirectoryName(OutPath)!);
        // The old content shows that an existing file is overwritten and leaves no tail behind.
        File.WriteAllText(OutPath, "an older, longer file that must be replaced whole");

        EncryptedConfig.Write(Addresses, OutPath);

        Assert.NotEqual(Addresses, File.ReadAllText(OutPath));
        Assert.Equal(Addresses, EncryptUtil.DecryptFile(OutPath, Key));
        // The folder must hold only the target, so no temporary file may remain.
        Assert.Equal([OutPath], Directory.GetFiles(Path.GetDirectoryName(OutPath)!));
    }

    /// <summary>
    /// The flag says whether a vector is set. A missing key and a missing vector give the same
    /// message, while a key of the wrong length fails later, in the encryption.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", Key, true, "one JSON object")]
    [InlineData("{not json", Key, true, "not JSON")]
    [InlineData(Addresses, "", true, "no encryptKey or encryptVector")]
    [InlineData(Addresses, Key, false, "no encryptKey or encryptVector")]
    [InlineData(Addresses, "short", true, "could not be encrypted")]
    public void What_the_shell_could_not_read_is_refused_and_nothing_is_written(string plain, string key, bool vector, string message)
    {
        DeploymentSettings.Use(new DeploymentSettings { EncryptKey = key, EncryptVector = vector ? new byte[16] : null });

        var error = Assert.ThrowsAny<Exception>(() => EncryptedConfig.Write(plain, OutPath));

        // ThrowsAny accepts every exception type, so the two allowed ones are checked here.
        Assert.True(error is InvalidDataException or ArgumentException, error.GetType().Name);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(OutPath));
    }
}
