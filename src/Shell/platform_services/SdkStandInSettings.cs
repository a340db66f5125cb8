using System.Text.Json;
using Engine.Logging;
using Engine.Platform;

namespace Shell.PlatformServices;

/// <summary>
/// What the desktop stand-ins of the tracking SDKs answer, from "sdk_standin.json" (the data folder's copy
/// first, then the program's content folder), so tests and the sample game can play success and failure.
/// Sections: "attribution" {"deviceId"}, "analytics" {"dependencyStatus", "remoteConfig" {key: value},
/// "reviewRequestError", "reviewLaunchError"}, and the answers of the store, ad, sign-in and notification
/// stand-ins (see <see cref="StandInAnswer"/> and the README). A missing file or member answers as a working
/// service would.
/// </summary>
public sealed class SdkStandInSettings
{
    /// <summary>The settings file's name.</summary>
    public const string FileName = "sdk_standin.json";

    /// <summary>The largest file read; a person's edits never come near it.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly JsonElement _root;

    private SdkStandInSettings(JsonElement root) => _root = root;

    /// <summary>Reads the settings of the running player; a malformed file is logged and answers the defaults.</summary>
    public static SdkStandInSettings Load()
    {
        foreach (var folder in new[] { Application.PersistentDataPath, Application.DataPath })
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                if (new FileInfo(path).Length > MaxFileBytes)
                {
                    Debug.LogError("SDK stand-in file " + path + " is larger than " + MaxFileBytes + " bytes; it is ignored");
                    break;
                }

                using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    return new SdkStandInSettings(document.RootElement.Clone());
                }

                Debug.LogError("SDK stand-in file " + path + " is not a JSON object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError("SDK stand-in file " + path + " is malformed: " + e.Message);
            }

            break;
        }

        return new SdkStandInSettings(default);
    }

    /// <summary>A member of a section as text, or <paramref name="fallback"/>.</summary>
    public string Text(string section, string name, string fallback) =>
        Member(section, name) is { } value ? (value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText()) : fallback;

    /// <summary>A member of a section as an integer, or <paramref name="fallback"/>.</summary>
    public int Number(string section, string name, int fallback) =>
        Member(section, name) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt32(out var number) ? number : fallback;

    /// <summary>A member of a section as a number, or <paramref name="fallback"/>.</summary>
    public double Seconds(string section, string name, double fallback) =>
        Member(section, name) is { ValueKind: JsonValueKind.Number } value ? value.GetDouble() : fallback;

    /// <summary>A member of a section as a flag, or <paramref name="fallback"/>.</summary>
    public bool Flag(string section, string name, bool fallback) =>
        Member(section, name) is { ValueKind: JsonValueKind.True or JsonValueKind.False } value ? value.GetBoolean() : fallback;

    /// <summary>The properties of a section's object member, in file order; empty when it is absent or not an object.</summary>
    public IReadOnlyList<(string Key, JsonElement Value)> Table(string section, string name) =>
        Member(section, name) is { ValueKind: JsonValueKind.Object } table ? [.. table.EnumerateObject().Select(p => (p.Name, p.Value))] : [];

    /// <summary>Whether a member is present but of another kind than <paramref name="kind"/>: a person's slip, worth a line.</summary>
    public bool IsMistyped(string section, string name, JsonValueKind kind) =>
        Member(section, name) is { } value && value.ValueKind != kind;

    /// <summary>A member of a section's object member (for example one remote-configuration value) as text, or null.</summary>
    public string? Entry(string section, string name, string key) =>
        Member(section, name) is { ValueKind: JsonValueKind.Object } table && table.TryGetProperty(key, out var value)
            ? (value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText())
            : null;

    private JsonElement? Member(string section, string name) =>
        _root.ValueKind == JsonValueKind.Object && _root.TryGetProperty(section, out var part) && part.ValueKind == JsonValueKind.Object
            && part.TryGetProperty(name, out var value) ? value : null;
}
