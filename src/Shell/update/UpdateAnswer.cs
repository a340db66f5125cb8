using System.Globalization;
using System.Text.Json;
using Engine.Assets;

namespace Shell.Update;

/// <summary>
/// Reads the members of an update server's check answer. Anything the controller would later trip over,
/// or that could lead a download outside the stage's temporary folder, is refused here with the reason,
/// so a malformed answer never starts a cycle.
/// </summary>
internal static class UpdateAnswer
{
    /// <summary>
    /// Decodes and reads a non-empty answer. On failure returns null with the message subscribers get:
    /// "invalid json: " and the decoded text, or "malformed answer: " and the reason.
    /// </summary>
    public static CheckAnswer? Parse(string response, out string failure)
    {
        var decoded = Decode(response);
        failure = string.Empty;
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(decoded);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Engine.Logging.Debug.LogError(e.Message);
            root = default;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            failure = "invalid json: " + decoded;
            return null;
        }

        var info = new ServerVersionInfo();
        var problem = Read(root, info, out var host, out var signature, out var statement);
        if (problem != null)
        {
            Engine.Logging.Debug.LogError("update answer rejected: " + problem);
            failure = "malformed answer: " + problem;
            return null;
        }

        return new CheckAnswer(info, host!, statement, signature, Flag(root, "showprompt"), Flag(root, "isinreview"));
    }

    /// <summary>Fills <paramref name="info"/> from the answer; returns why the answer is malformed, or null.</summary>
    private static string? Read(JsonElement root, ServerVersionInfo info, out string? host, out string? signature, out string? statement)
    {
        host = null;
        signature = null;
        statement = null;
        var versionSource = root;
        if (root.TryGetProperty("current", out var current))
        {
            if (current.ValueKind != JsonValueKind.Object)
            {
                return "\"current\" is not an object";
            }

            versionSource = current;
        }

        if (!versionSource.TryGetProperty("resversion", out var version) || Integer(version) is not { } resVersion)
        {
            return "no integer \"resversion\"";
        }

        info.ResVersion = resVersion;
        if (!root.TryGetProperty("host", out var hostValue) || hostValue.ValueKind != JsonValueKind.String)
        {
            return "no \"host\"";
        }

        host = hostValue.GetString()!;
        if (root.TryGetProperty("updateurl", out var updateUrl) && updateUrl.ValueKind == JsonValueKind.String)
        {
            info.updateurl = updateUrl.GetString()!;
        }

        if (root.TryGetProperty(UpdateSignature.AnswerMember, out var signed) && signed.ValueKind == JsonValueKind.String)
        {
            signature = signed.GetString();
        }

        if (root.TryGetProperty(ReleaseStatement.AnswerMember, out var stated) && stated.ValueKind == JsonValueKind.String)
        {
            statement = stated.GetString();
        }

        if (!root.TryGetProperty("resources", out var resources) || resources.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (resources.ValueKind != JsonValueKind.Array)
        {
            return "\"resources\" is not an array";
        }

        info.resources = [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in resources.EnumerateArray())
        {
            var problem = ReadArchive(entry, out var archive);
            if (problem != null)
            {
                return problem;
            }

            if (!seen.Add(archive!.file))
            {
                return "archive \"" + archive.file + "\" is listed twice";
            }

            info.resources.Add(archive);
        }

        return null;
    }

    // Percent escapes are decoded as the server protocol asks; a lone "%" that is no escape stays as it is.
    private static string Decode(string response)
    {
        // An answer file saved by an editor that writes a byte-order mark is still the same JSON.
        if (response.StartsWith('\uFEFF'))
        {
            response = response[1..];
        }

        try
        {
            return Uri.UnescapeDataString(response);
        }
        catch (UriFormatException)
        {
            return response;
        }
    }

    // An optional integer flag ("showprompt", "isinreview"); null when absent or not an integer.
    private static int? Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? Integer(value) : null;

    private static string? ReadArchive(JsonElement entry, out DownloadFileInfo? archive)
    {
        archive = null;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return "an entry of \"resources\" is not an object";
        }

        var file = entry.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (!ContainedPath.IsPlainName(file))
        {
            return "archive name \"" + file + "\" would leave the stage's download folder";
        }

        var md5 = entry.TryGetProperty("md5", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : string.Empty;
        if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigit))
        {
            return "archive \"" + file + "\" has no MD5 digest of 32 hexadecimal digits";
        }

        if (!entry.TryGetProperty("size", out var s) || Long(s) is not { } size || size < 0)
        {
            return "archive \"" + file + "\" has no size";
        }

        archive = new DownloadFileInfo { file = file!, md5 = md5, size = size };
        return null;
    }

    // Integers come as JSON numbers or as numeric text.
    private static int? Integer(JsonElement value) => Long(value) is { } v && v is >= int.MinValue and <= int.MaxValue ? (int)v : null;

    private static long? Long(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt64(out var number) => number,
        JsonValueKind.String when long.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) => number,
        _ => null,
    };
}
