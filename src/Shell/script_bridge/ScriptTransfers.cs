using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Networking;
using Shell.Frame;
using Shell.Transfer;
using LuaFunction = NLua.LuaFunction;

namespace Shell.ScriptBridge;

/// <summary>
/// The transfers scripts start: file downloads and HTTP posts through the "Network" manager, zip
/// extraction on the thread manager's worker. Scripts call them on the "ThreadManager" global. They
/// report by calling the script's functions on the main thread, mostly with the JSON text of
/// <see cref="formatJson"/>; each function is released once it has been called for the last time, or
/// with the manager that runs the transfer. Files the scripts name must lie inside the data folder.
/// </summary>
public static class ScriptTransfers
{
    /// <summary>The code of a transfer asked for while its manager is missing.</summary>
    public const int MANAGER_NOT_INIT = -10000;

    /// <summary>The most a script's download may announce: 2 GiB.</summary>
    public const long MaxDownloadBytes = 2L * 1024 * 1024 * 1024;

    private const int RequestJsonLimit = 64 * 1024;

    private static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"errorCode", "response", "errorMessage"} as indented JSON text.</summary>
    public static string formatJson(int errorCode, string? response, string? errorMessage) =>
        Json(w =>
        {
            w.WriteNumber("errorCode", errorCode);
            w.WriteString("response", response ?? string.Empty);
            w.WriteString("errorMessage", errorMessage ?? string.Empty);
        });

    /// <summary>
    /// Downloads "url" into "path" (below the data folder) with resume, checked against "md5" unless
    /// "needMd5Check" is above 0. <paramref name="endFunc"/> gets <see cref="formatJson"/> text,
    /// <paramref name="startFunc"/> the HTTP request, <paramref name="progressChangeFunc"/> the percentage as text.
    /// </summary>
    public static void AddDownloadEventForLua(string? eventJson, LuaFunction? endFunc = null, LuaFunction? startFunc = null, LuaFunction? progressChangeFunc = null)
    {
        Debug.Log("AddDownloadEventForLua " + eventJson);
        var network = Network();
        var lua = LuaManager.Find();
        var owner = (Component?)network ?? lua;
        var end = Hold(lua, owner, endFunc);
        var start = Hold(lua, owner, startFunc);
        var progress = Hold(lua, owner, progressChangeFunc);
        void Finish(int code, string message)
        {
            end?.Call(formatJson(code, string.Empty, message));
            end?.Dispose();
            start?.Dispose();
            progress?.Dispose();
        }

        if (network == null)
        {
            Finish(MANAGER_NOT_INIT, "Manager not init");
            return;
        }

        string url, path, md5;
        long totalSize;
        try
        {
            using var request = Parse(eventJson);
            var root = request.RootElement;
            url = Text(root, "url");
            path = DataFile(Text(root, "path"));
            md5 = Integer(root, "needMd5Check") > 0 ? string.Empty : Text(root, "md5");
            totalSize = Size(root);
        }
        catch (RequestException e)
        {
            Debug.LogError("AddDownloadEventForLua " + e.Message);
            Finish(CommandConst.JSON_ERROR, e.Message);
            return;
        }

        void Progress(long current, long total) =>
            progress?.Call(total > 0 ? (current * 100f / total).ToString(CultureInfo.CurrentCulture) : "0");

        void Checked(int code, string message)
        {
            // A whole file that fails its digest would pass as complete to a later download of the same
            // size without a digest; nothing of it is worth keeping.
            if (code == CommandConst.MD5_ERROR)
            {
                Shell.Utilities.FileUtils.DeleteFile(path);
            }

            Finish(code, message);
        }

        network.StartCoroutine(network.StartDownload(url, path, md5, totalSize, Checked, start == null ? null : r => start.Call(r), progress == null ? null : Progress));
    }

    /// <summary>
    /// Posts "post" to "url" with the optional "headers", "contentType" and time-outs; <paramref name="endFunc"/>
    /// gets <see cref="formatJson"/> text, or {"errorCode": -10000, "errorMessage": "Manager not init"} without a network manager.
    /// </summary>
    public static void AddHttpClientForLua(string? eventJson, LuaFunction? endFunc = null)
    {
        var network = Network();
        var lua = LuaManager.Find();
        var end = Hold(lua, (Component?)network ?? lua, endFunc);
        void Finish(string json)
        {
            end?.Call(json);
            end?.Dispose();
        }

        if (network == null)
        {
            Finish(Json(w =>
            {
                w.WriteNumber("errorCode", MANAGER_NOT_INIT);
                w.WriteString("errorMessage", "Manager not init");
            }));
            return;
        }

        string url, body, contentType;
        List<KeyValuePair<string, string>> headers = [];
        int timeout;
        try
        {
            using var request = Parse(eventJson);
            var root = request.RootElement;
            url = Text(root, "url");
            body = Member(root, "post") is { ValueKind: JsonValueKind.String } post ? post.GetString()! : Required(root, "post").GetRawText();
            contentType = Member(root, "contentType") is not null ? Text(root, "contentType") : string.Empty;
            if (Member(root, "headers") is { } table)
            {
                if (table.ValueKind != JsonValueKind.Object)
                {
                    throw new RequestException("\"headers\" is not an object");
                }

                headers.AddRange(table.EnumerateObject().Select(h => new KeyValuePair<string, string>(h.Name, h.Value.ValueKind == JsonValueKind.String ? h.Value.GetString()! : h.Value.GetRawText())));
            }

            var connect = Member(root, "connectTimeout") is not null ? Math.Max(0, Integer(root, "connectTimeout")) : 0;
            var readWrite = Member(root, "readWriteTimeout") is not null ? Integer(root, "readWriteTimeout") : 0;
            timeout = (int)Math.Clamp(Math.Max(connect, readWrite), 0, int.MaxValue);
        }
        catch (RequestException e)
        {
            Debug.LogError("AddHttpClientForLua " + e.Message);
            Finish(formatJson(CommandConst.JSON_ERROR, string.Empty, e.Message));
            return;
        }

        network.AddHttpClientEvent(url, body, contentType, (code, response, error) => Finish(formatJson(code, response, error)), headers, timeout);
    }

    /// <summary>
    /// Extracts <paramref name="zipFile"/> into the folder <paramref name="path"/> (both below the data folder)
    /// on the worker; <paramref name="endFunc"/> gets {"errorCode", "response": the message}, <paramref name="progressChangeFunc"/> 0 to 1.
    /// </summary>
    public static void AddExtraZipEventForLua(string? zipFile, string? path, LuaFunction? endFunc = null, LuaFunction? progressChangeFunc = null)
    {
        var lua = LuaManager.Find();
        var owner = (Component?)AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread) ?? lua;
        var end = Hold(lua, owner, endFunc);
        var progress = Hold(lua, owner, progressChangeFunc);
        void Finish(int code, string message)
        {
            end?.Call(Json(w =>
            {
                w.WriteNumber("errorCode", code);
                w.WriteString("response", message);
            }));
            end?.Dispose();
            progress?.Dispose();
        }

        string archive, folder;
        try
        {
            archive = DataFile(zipFile);
            folder = DataFile(path);
        }
        catch (RequestException e)
        {
            Debug.LogError("AddExtraZipEventForLua " + e.Message);
            Finish(CommandConst.EXTRA_EXCEPTION, e.Message);
            return;
        }

        ThreadManager.AddEvent(new ExtraZipThreadEvent(archive, folder, Finish, progress == null ? null : p => progress.Call(p), ExtractionLimits.Default));
    }

    private static NetworkManager? Network()
    {
        var network = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
        return EngineObject.IsAlive(network) ? network : null;
    }

    private static LuaCallback? Hold(LuaManager? lua, Component? owner, LuaFunction? function)
    {
        if (function == null)
        {
            return null;
        }

        if (lua == null || owner == null)
        {
            function.Dispose();
            return null;
        }

        return lua.Hold(owner, function);
    }

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Indented))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static JsonDocument Parse(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > RequestJsonLimit)
        {
            throw new RequestException(string.IsNullOrEmpty(json) ? "no request JSON" : "request JSON longer than " + RequestJsonLimit + " characters");
        }

        try
        {
            var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw new RequestException("the request JSON is not an object");
            }

            return document;
        }
        catch (JsonException e)
        {
            throw new RequestException("malformed request JSON: " + e.Message);
        }
    }

    private static JsonElement? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    private static JsonElement Required(JsonElement root, string name) =>
        Member(root, name) ?? throw new RequestException("the request has no \"" + name + "\"");

    private static string Text(JsonElement root, string name)
    {
        var value = Required(root, name);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new RequestException("\"" + name + "\" is not a text");
    }

    /// <summary>An integer member; a JSON boolean counts as 1 or 0.</summary>
    private static long Integer(JsonElement root, string name) => Required(root, name) switch
    {
        { ValueKind: JsonValueKind.True } => 1,
        { ValueKind: JsonValueKind.False } => 0,
        { ValueKind: JsonValueKind.Number } n when n.TryGetInt64(out var whole) => whole,
        { ValueKind: JsonValueKind.String } s when long.TryParse(s.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => throw new RequestException("\"" + name + "\" is not an integer"),
    };

    /// <summary>"totalSize" as its text converted to a whole number; one that does not convert counts as 0.</summary>
    private static long Size(JsonElement root)
    {
        var value = Required(root, "totalSize");
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
        {
            Debug.LogError("totalSize is error!!");
            return 0;
        }

        return size is >= 0 and <= MaxDownloadBytes ? size : throw new RequestException("\"totalSize\" " + size + " is outside 0.." + MaxDownloadBytes);
    }

    /// <summary>The full path of a file or folder a script names, which must lie inside the data folder.</summary>
    private static string DataFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new RequestException("no path");
        }

        var root = Util.DataPath;
        var full = Path.IsPathRooted(path) ? Path.GetFullPath(path) : ContainedPath.Resolve(root, path);
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full != null && !path.Split('/', '\\').Contains("..") && full.StartsWith(fullRoot, StringComparison.Ordinal)
            ? full
            : throw new RequestException("path \"" + path + "\" is outside the data folder " + root);
    }

    private sealed class RequestException(string message) : Exception(message);
}
