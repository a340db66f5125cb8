using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Shell.Frame;

namespace Shell.Utilities;

/// <summary>
/// AES-CBC with PKCS #7 padding over UTF-8 text, Base64 outside; the key is the UTF-8 bytes of a text
/// of 16, 24 or 32 bytes, the vector a deployment setting. No operation lets an exception escape.
/// </summary>
[LuaApi]
public static class EncryptUtil
{
    /// <summary>The 16-byte initialization vector; null when the deployment settings give none.</summary>
    public static byte[]? Keys => DeploymentSettings.Current.EncryptVector;

    /// <summary>The text encrypted and in Base64; on failure the message is logged and the text returned unchanged.</summary>
    public static string Encrypt(string source, string key)
    {
        try
        {
            using var aes = Create(key);
            return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(source), aes.IV, PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return source;
        }
    }

    /// <summary>Writes <see cref="Encrypt"/>'s answer to a new UTF-8 file; failures are logged.</summary>
    public static void EncryptToFile(string source, string key, string outPath)
    {
        try
        {
            var text = Encrypt(source, key);
            if (File.Exists(outPath))
            {
                File.Delete(outPath);
            }

            using var stream = new FileStream(outPath, FileMode.CreateNew, FileAccess.Write);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(text);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>The plain text, or null when the input is not Base64, the key is wrong or the padding is bad.</summary>
    public static string? Decrypt(string source, string key)
    {
        try
        {
            using var aes = Create(key);
            return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(source), aes.IV, PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary><see cref="Decrypt"/> of the file's text; "" when the file is missing or cannot be read.</summary>
    public static string? DecryptFile(string sourceFile, string key)
    {
        try
        {
            return File.Exists(sourceFile) ? Decrypt(File.ReadAllText(sourceFile), key) : string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    private static Aes Create(string key)
    {
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
            aes.IV = Keys ?? throw new CryptographicException("no AES vector is configured (deployment setting encryptVector)");
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
