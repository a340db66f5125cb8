/*
 * Covers text and file encryption in EncryptUtil and deletion in FileUtils, with stress on what
 * each call answers when it cannot do its work. Encryption takes the key as an argument but the
 * vector from the current DeploymentSettings, so a test that replaces those settings changes the
 * outcome. Files live under the test player's data folder, and failures are checked through both
 * return values and the player's log.
 */
using Engine.Frame;
using Engine.Logging;
using Shell.Frame;
using Shell.Tests.Frame;
using Shell.Utilities;

namespace Shell.Tests.Utilities;

public sealed class CryptoAndFileTests : ShellTestBase
{
    /// <summary>
    /// Sixteen ASCII characters encode to 16 bytes, a valid AES key length.
    /// </summary>
    private const string Key = "0123456789abcdef";

    /// <summary>
    /// The rows cover empty text, multi-byte characters, and a text of exactly 16 bytes, which
    /// fills one AES block.
    /// </summary>
    [Theory]
    [InlineData("", Key)]
    [InlineData("{\"url\":\"http://127.0.0.1:20080/\"}", Key)]
    [InlineData("多语言 текст العربية 🎮", "KqDevConfigKey16")]
    [InlineData("sixteen bytes!!!", "~!@#$%^&*()_+{}|")]
    public void DecryptUndoesEncrypt(string text, string key)
    {
        var sealedText = EncryptUtil.Encrypt(text, key);
        Assert.NotEqual(text, sealedText);
        // Decoding and encoding again gives the same string only if the output is plain Base64
        // without line breaks.
        Assert.Equal(sealedText, Convert.ToBase64String(Convert.FromBase64String(sealedText)));
        Assert.Equal(text, EncryptUtil.Decrypt(sealedText, key));
    }

    /// <summary>
    /// Failures differ by call: Encrypt hands its input back and logs an error, Decrypt answers
    /// null, and DecryptFile answers an empty string for a missing file.
    /// </summary>
    [Fact]
    public void InvalidKeysAndInputsGiveThePromisedAnswers()
    {
        Assert.Equal("plain", EncryptUtil.Encrypt("plain", "short"));
        Assert.NotEmpty(Logs(LogType.Error));
        var sealedText = EncryptUtil.Encrypt("secret", Key);
        Assert.Null(EncryptUtil.Decrypt(sealedText, "fedcba9876543210"));
        Assert.Null(EncryptUtil.Decrypt("not base64 at all", Key));
        Assert.Null(EncryptUtil.Decrypt(sealedText, "short"));
        Assert.Equal(string.Empty, EncryptUtil.DecryptFile(Path.Combine(Player.DataPath, "missing"), Key));
    }

    [Fact]
    public void FilesRoundTripAndAnUndecryptableFileAnswersNothing()
    {
        var path = Path.Combine(Player.DataPath, "kq_config", "UrlConfig");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // EncryptToFile must replace the whole file, or a tail of this text would remain after the
        // new content.
        File.WriteAllText(path, "old longer content that must not survive");
        EncryptUtil.EncryptToFile("{\"a\":1}", AppConst.EncryptKey, path);
        Assert.Equal("{\"a\":1}", EncryptUtil.DecryptFile(path, AppConst.EncryptKey));
        // A file that exists but cannot be decrypted gives null, unlike the empty string for a
        // missing one.
        Assert.Null(EncryptUtil.DecryptFile(path, "another16charkey"));
        File.WriteAllText(path, "garbage");
        Assert.Null(EncryptUtil.DecryptFile(path, AppConst.EncryptKey));
    }

    [Fact]
    public void WithoutAConfiguredVectorNothingIsEncrypted()
    {
        // These settings have a key but leave EncryptVector null, so Encrypt returns the text as
        // it came.
        DeploymentSettings.Use(new DeploymentSettings { EncryptKey = Key });
        Assert.Equal("text", EncryptUtil.Encrypt("text", Key));
        Assert.Contains(Logs(LogType.Error), l => l.Contains("no AES vector is configured"));
    }

    [Fact]
    public void DeleteFileAnswersTrueForMissingAndReadOnlyFiles()
    {
        Assert.True(FileUtils.DeleteFile(Path.Combine(Player.DataPath, "never-there")));
        Assert.Empty(Logs());
        var file = Path.Combine(Player.DataPath, "locked.txt");
        File.WriteAllText(file, "x");
        // Windows refuses to delete a read-only file, so DeleteFile has to cope with the attribute
        // itself.
        File.SetAttributes(file, FileAttributes.ReadOnly | FileAttributes.Hidden);
        Assert.True(FileUtils.DeleteFile(file));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void DeleteFolderRemovesTheTreeAndReportsAMissingFolder()
    {
        var root = Path.Combine(Player.DataPath, "tree");
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        File.WriteAllText(Path.Combine(root, "a", "b", "f.txt"), "x");
        File.WriteAllText(Path.Combine(root, "g.txt"), "y");
        File.SetAttributes(Path.Combine(root, "g.txt"), FileAttributes.ReadOnly);
        Assert.True(FileUtils.DeleteFolder(root));
        Assert.False(Directory.Exists(root));

        // Unlike DeleteFile, a missing target is a failure here, and the log line must say more
        // than its fixed prefix.
        Assert.False(FileUtils.DeleteFolder(root));
        Assert.Contains(Logs(LogType.Error), l => l.StartsWith("delete directory error: ", StringComparison.Ordinal) && l.Length > "delete directory error: ".Length);
    }
}
