using System.Text.Json;
using Engine.Logging;

namespace Shell.Frame;

/// <summary>
/// Deployment settings: the update server's base addresses, the configuration-file key and vector, and
/// SDK keys. They come from "settings.json" next to the program, and environment variables override
/// each value. The code holds no secret: without a key, encrypted configuration files simply do not
/// decrypt and the built-in addresses stay in use.
/// </summary>
public sealed record DeploymentSettings
{
    /// <summary>The settings file's name, looked for in the program's folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>The development update server on the loopback address.</summary>
    public const string DefaultServer = "http://127.0.0.1:20080/";

    private const string EnvPrefix = "KQ_";
    private static DeploymentSettings? _current;

    /// <summary>Base address of the update server in domain form, ending with "/".</summary>
    public string UpdateServerDomain { get; init; } = DefaultServer;

    /// <summary>Base address of the update server in IP form, ending with "/".</summary>
    public string UpdateServerIp { get; init; } = DefaultServer;

    /// <summary>The key of the encrypted configuration files (16 characters for AES-128); empty when not configured.</summary>
    public string EncryptKey { get; init; } = string.Empty;

    /// <summary>The 16-byte AES initialization vector; null when not configured.</summary>
    public byte[]? EncryptVector { get; init; }

    /// <summary>
    /// The publisher's public key (ECDSA P-256, one line of Base64 or a PEM block) that update answers must be
    /// signed with; empty when not configured, in which case updates are taken unauthenticated with a warning.
    /// </summary>
    public string UpdatePublicKey { get; init; } = string.Empty;

    /// <summary>
    /// Whether a desktop program sends error reports as a device does ("reportErrorsOnDesktop", environment
    /// KQ_REPORT_ERRORS_ON_DESKTOP = true or false); off unless set, so desktop runs report nothing.
    /// </summary>
    public bool ReportErrorsOnDesktop { get; init; }

    /// <summary>Keys of the platform SDK stand-ins by SDK name.</summary>
    public IReadOnlyDictionary<string, string> SdkKeys { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// The settings of this process, read on first use from <see cref="FilePath"/>; the desktop program replaces
    /// them when its development server takes a port of its own choosing.
    /// </summary>
    public static DeploymentSettings Current => _current ??= Load(FilePath, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Replaces the settings of this process. Internal, not a setter: the script bridge can write any public
    /// property, even through a non-public setter, and a downloaded script must never swap the update key.
    /// </summary>
    internal static void Use(DeploymentSettings settings) => _current = settings;

    /// <summary>Where the settings are read from: "settings.json" in the program's folder.</summary>
    internal static string FilePath { get; set; } = DefaultFilePath;

    private static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>An SDK key by name, or the empty text when none is configured.</summary>
    public string SdkKey(string sdk) => SdkKeys.TryGetValue(sdk, out var key) ? key : string.Empty;

    /// <summary>
    /// Reads the file (a missing or malformed file, or a bad value, is logged with the file and key
    /// and leaves the defaults), then applies the environment's overrides.
    /// </summary>
    public static DeploymentSettings Load(string path, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var settings = ReadFile(path);
        var source = "environment variable ";
        settings = settings with
        {
            UpdateServerDomain = Override(environment, "UPDATE_SERVER_DOMAIN", settings.UpdateServerDomain, v => Address(v, source + EnvPrefix + "UPDATE_SERVER_DOMAIN")),
            UpdateServerIp = Override(environment, "UPDATE_SERVER_IP", settings.UpdateServerIp, v => Address(v, source + EnvPrefix + "UPDATE_SERVER_IP")),
            EncryptKey = Override(environment, "ENCRYPT_KEY", settings.EncryptKey, v => Key(v, source + EnvPrefix + "ENCRYPT_KEY")),
            EncryptVector = Override(environment, "ENCRYPT_VECTOR", settings.EncryptVector, v => Vector(v, source + EnvPrefix + "ENCRYPT_VECTOR")),
            UpdatePublicKey = Override(environment, "UPDATE_PUBLIC_KEY", settings.UpdatePublicKey, v => v),
            ReportErrorsOnDesktop = Override<bool?>(environment, "REPORT_ERRORS_ON_DESKTOP", settings.ReportErrorsOnDesktop, v => Flag(v, source + EnvPrefix + "REPORT_ERRORS_ON_DESKTOP")) == true,
        };

        var sdkKeys = new Dictionary<string, string>(settings.SdkKeys, StringComparer.OrdinalIgnoreCase);
        foreach (var name in sdkKeys.Keys.ToArray())
        {
            var value = environment(EnvPrefix + "SDK_" + name.ToUpperInvariant());
            if (!string.IsNullOrEmpty(value))
            {
                sdkKeys[name] = value;
            }
        }

        return settings with { SdkKeys = sdkKeys };
    }

    /// <summary>Forgets the loaded settings, so the next use reads them again.</summary>
    internal static void ResetForTests()
    {
        _current = null;
        FilePath = DefaultFilePath;
    }

    private static DeploymentSettings ReadFile(string path)
    {
        var defaults = new DeploymentSettings();
        if (!File.Exists(path))
        {
            Debug.LogError("deployment settings file not found: " + path + "; using the defaults");
            return defaults;
        }

        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("deployment settings file " + path + " is malformed: " + e.Message + "; using the defaults");
            return defaults;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError("deployment settings file " + path + " is malformed: the top level is not an object; using the defaults");
            return defaults;
        }

        string Where(string key) => "deployment settings file " + path + ", key \"" + key + "\"";
        return new DeploymentSettings
        {
            UpdateServerDomain = Text(root, "updateServerDomain", Where) is { } domain ? Address(domain, Where("updateServerDomain")) ?? defaults.UpdateServerDomain : defaults.UpdateServerDomain,
            UpdateServerIp = Text(root, "updateServerIp", Where) is { } ip ? Address(ip, Where("updateServerIp")) ?? defaults.UpdateServerIp : defaults.UpdateServerIp,
            EncryptKey = Text(root, "encryptKey", Where) is { } key ? Key(key, Where("encryptKey")) ?? defaults.EncryptKey : defaults.EncryptKey,
            EncryptVector = Text(root, "encryptVector", Where) is { } vector ? Vector(vector, Where("encryptVector")) : null,
            UpdatePublicKey = Text(root, "updatePublicKey", Where) ?? defaults.UpdatePublicKey,
            ReportErrorsOnDesktop = root.TryGetProperty("reportErrorsOnDesktop", out var report) && report.ValueKind != JsonValueKind.Null
                && (report.ValueKind is JsonValueKind.True or JsonValueKind.False ? report.GetBoolean() : Flag(report.ToString(), Where("reportErrorsOnDesktop")) == true),
            SdkKeys = SdkTable(root, Where),
        };
    }

    /// <summary>"true" or "false" in any case; anything else is logged and counts as not given.</summary>
    private static bool? Flag(string value, string where)
    {
        if (bool.TryParse(value.Trim(), out var flag))
        {
            return flag;
        }

        Debug.LogError(where + " is not true or false: \"" + value + "\"; using the default");
        return null;
    }

    private static string? Text(JsonElement root, string key, Func<string, string> where)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            Debug.LogError(where(key) + " is not a text; using the default");
            return null;
        }

        return value.GetString();
    }

    private static Dictionary<string, string> SdkTable(JsonElement root, Func<string, string> where)
    {
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!root.TryGetProperty("sdkKeys", out var table) || table.ValueKind == JsonValueKind.Null)
        {
            return keys;
        }

        if (table.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError(where("sdkKeys") + " is not an object; no SDK keys");
            return keys;
        }

        foreach (var entry in table.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.String)
            {
                keys[entry.Name] = entry.Value.GetString()!;
            }
            else
            {
                Debug.LogError(where("sdkKeys." + entry.Name) + " is not a text; ignored");
            }
        }

        return keys;
    }

    private static T Override<T>(Func<string, string?> environment, string name, T current, Func<string, T?> parse)
    {
        var value = environment(EnvPrefix + name);
        return string.IsNullOrEmpty(value) ? current : parse(value) ?? current;
    }

    /// <summary>An absolute HTTP(S) base address; a missing final "/" is added, since paths are appended to it.</summary>
    private static string? Address(string value, string where)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError(where + " is not an http address: \"" + value + "\"; using the default");
            return null;
        }

        return value.EndsWith('/') ? value : value + "/";
    }

    private static string? Key(string value, string where)
    {
        var length = System.Text.Encoding.UTF8.GetByteCount(value);
        if (length is not (16 or 24 or 32))
        {
            // The value itself is a secret: the message names the length only.
            Debug.LogError(where + " must encode to 16, 24 or 32 bytes, not " + length + "; using the default");
            return null;
        }

        return value;
    }

    private static byte[]? Vector(string value, string where)
    {
        try
        {
            var bytes = Convert.FromHexString(value);
            if (bytes.Length == 16)
            {
                return bytes;
            }
        }
        catch (FormatException)
        {
        }

        Debug.LogError(where + " must be 32 hexadecimal digits (16 bytes)");
        return null;
    }
}
