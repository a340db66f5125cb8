using System.Text.Json;
using Engine.Logging;
using Engine.Platform;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's stand-in for the native plug-in. Each call is logged and answered from the file
/// "plugin_standin.json" (the data folder's copy first, then the program's content folder): a result
/// for the call and the answers it sends to receivers. A call with nothing configured logs a warning
/// and answers nothing, as a plug-in without that method would.
/// </summary>
/// <example>
/// { "calls": { "com.utility.PlatformHelper.getDeviceId": { "result": "desktop-0001" },
///   "com.game.billing.PurchaseHelper.initPurchase": { "answers": [
///     { "receiver": "IAPManagerAndroid", "method": "OnPuchaseInit", "text": "{\"errorCode\":0}" } ] } } }
/// </example>
public sealed class DesktopPlugin : IPlatformPlugin
{
    /// <summary>The configuration file's name.</summary>
    public const string FileName = "plugin_standin.json";

    private readonly Lock _sync = new();
    private Dictionary<string, JsonElement>? _calls;
    private string? _source;

    /// <summary>Every call made, as "class.method", in order; the record a person or a test reads.</summary>
    public List<string> Calls { get; } = [];

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        var key = className + "." + methodName;
        Debug.Log("plug-in call " + key);
        JsonElement entry;
        lock (_sync)
        {
            Calls.Add(key);
            if (!Load().TryGetValue(key, out entry))
            {
                Debug.LogWarning("plug-in stand-in: no answer configured for " + key + (_source == null ? " (no " + FileName + ")" : " in " + _source));
                return null;
            }
        }

        if (entry.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError("plug-in stand-in " + _source + ": \"" + key + "\" is not an object");
            return null;
        }

        if (entry.TryGetProperty("answers", out var answers) && answers.ValueKind == JsonValueKind.Array)
        {
            foreach (var answer in answers.EnumerateArray())
            {
                if (answer.TryGetProperty("receiver", out var receiver) && answer.TryGetProperty("method", out var method)
                    && receiver.ValueKind == JsonValueKind.String && method.ValueKind == JsonValueKind.String)
                {
                    var text = answer.TryGetProperty("text", out var t) ? (t.ValueKind == JsonValueKind.String ? t.GetString()! : t.GetRawText()) : string.Empty;
                    PluginMessenger.Post(receiver.GetString()!, method.GetString()!, text);
                }
                else
                {
                    Debug.LogError("plug-in stand-in " + _source + ": an answer of \"" + key + "\" lacks \"receiver\" or \"method\"");
                }
            }
        }

        return entry.TryGetProperty("result", out var result) ? result.ValueKind switch
        {
            JsonValueKind.String => result.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when result.TryGetInt32(out var i) => i,
            JsonValueKind.Number => result.GetDouble(),
            JsonValueKind.Null => null,
            _ => result.GetRawText(),
        } : null;
    }

    /// <summary>Reads the configuration again on the next call (after a test or a person edits it).</summary>
    public void Reload()
    {
        lock (_sync)
        {
            _calls = null;
            _source = null;
        }
    }

    private Dictionary<string, JsonElement> Load()
    {
        if (_calls != null)
        {
            return _calls;
        }

        _calls = [];
        foreach (var folder in new[] { Application.PersistentDataPath, Application.DataPath })
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path))
            {
                continue;
            }

            _source = path;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("calls", out var calls) && calls.ValueKind == JsonValueKind.Object)
                {
                    foreach (var call in calls.EnumerateObject())
                    {
                        _calls[call.Name] = call.Value.Clone();
                    }
                }
                else
                {
                    Debug.LogError("plug-in stand-in file " + path + ": key \"calls\" is missing or not an object");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError("plug-in stand-in file " + path + " is malformed: " + e.Message);
            }

            break;
        }

        return _calls;
    }
}
