using System.Text;
using System.Text.Json;
using Engine.Storage;
using Shell.Frame;
using Shell.Utilities;

namespace ContentTool.Packing;

/// <summary>
/// Writes the shell's encrypted configuration files ("UrlConfig", "ReportUrlConfig") from plain JSON, with
/// the key and vector of the deployment settings (the same "settings.json" and "KQ_" overrides the shell
/// reads), so that an update archive can move the shell's later checks and reports to other addresses.
/// </summary>
public static class EncryptedConfig
{
    /// <summary>
    /// Encrypts <paramref name="plainJson"/> into a new file at <paramref name="outPath"/> and reads it back
    /// to prove that the shell will decrypt it.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a JSON object.</exception>
    /// <exception cref="ArgumentException">The settings give no key or vector, or they do not work.</exception>
    public static void Write(string plainJson, string outPath)
    {
        ArgumentNullException.ThrowIfNull(plainJson);
        var settings = DeploymentSettings.Current;
        try
        {
            using var document = JsonDocument.Parse(plainJson);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a configuration file holds one JSON object");
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the configuration is not JSON: " + e.Message, e);
        }

        if (settings.EncryptKey.Length == 0 || settings.EncryptVector == null)
        {
            throw new ArgumentException("the deployment settings give no encryptKey or encryptVector (settings.json or KQ_ENCRYPT_KEY, KQ_ENCRYPT_VECTOR)");
        }

        // The encryption helper answers the plain text when it fails, so only a read-back proves the file is encrypted.
        var encrypted = EncryptUtil.Encrypt(plainJson, settings.EncryptKey);
        if (encrypted == plainJson || EncryptUtil.Decrypt(encrypted, settings.EncryptKey) != plainJson)
        {
            throw new ArgumentException("the configuration could not be encrypted with the settings' key");
        }

        AtomicFile.Replace(outPath, stream => stream.Write(Encoding.UTF8.GetBytes(encrypted)));
    }
}
