using System.Text.Json;
using Engine.Logging;
using Engine.Platform;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's stand-in for the native plug-in. Each call is logged and answered from the file
/// "plugin_standin.json" (the data folder's copy first, then the program's content folder): a result
/// for the call and the answers it sends to receivers. Calls of the store, sign-in and notification
/// classes that the file does not name are played by their service stand-ins (set in the SDK stand-in
/// file). Any other call with nothing configured logs a warning and answers nothing, as a plug-in without
/// that method would. Every call is recorded in the tracking record, secrets masked.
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

    /// <summary>The service name of plug-in calls in the tracking record.</summary>
    public const string Service = "plugin";

    // Arguments that are credentials: recorded by their length only.
    private static readonly HashSet<(string Key, int Index)> SecretArguments = [(IAPManagerAndroid.PluginClass + ".confirmPurchaseOnline", 1)];

    private readonly Lock _sync = new();
    private Dictionary<string, JsonElement>? _calls;
    private string? _source;

    private readonly Dictionary<string, IPluginStandIn> _standIns = new(StringComparer.Ordinal)
    {
        [IAPManagerAndroid.PluginClass] = new DesktopBilling(),
        [FacebookManager.PluginClass] = new DesktopSignIn(nameof(FacebookMangerAndroid), nameof(FacebookMangerAndroid.LoginCallback), "facebookSignIn"),
        [FirebaseManager.SignInPluginClass] = new DesktopSignIn(nameof(FirebaseManager), nameof(FirebaseManager.OnSignIn), "gplusSignIn"),
        [LocalNotificationService.PluginClass] = new DesktopNotifications(),
    };

    /// <summary>Every call made, as "class.method", in order; the record a person or a test reads.</summary>
    public List<string> Calls { get; } = [];

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        var key = className + "." + methodName;
        Debug.Log("plug-in call " + key);
        Record(key, args);
        JsonElement entry;
        IPluginStandIn? standIn = null;
        lock (_sync)
        {
            Calls.Add(key);
            if (!Load().TryGetValue(key, out entry) && !_standIns.TryGetValue(className, out standIn))
            {
                Debug.LogWarning("plug-in stand-in: no answer configured for " + key + (_source == null ? " (no " + FileName + ")" : " in " + _source));
                return null;
            }
        }

        if (standIn != null)
        {
            return standIn.Call(methodName, args);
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

    /// <summary>
    /// Plays the second store's sign-in, which its plug-in starts on its own: the answer set in the stand-in
    /// file's "secondStoreSignIn" reaches <see cref="HuaWeiManager"/> later.
    /// </summary>
    public void PlaySecondStoreSignIn()
    {
        Record(HuaWeiManager.PluginSide + ".signIn", []);
        new DesktopSignIn(nameof(HuaWeiManager), nameof(HuaWeiManager.OnSignIn), "secondStoreSignIn").Call("login", []);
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

    private static void Record(string key, object?[] args)
    {
        var parameters = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Length; i++)
        {
            var text = Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            parameters.Add(new("arg" + i, SecretArguments.Contains((key, i)) ? SecretText.Masked(text) : text));
        }

        TrackingEventLog.Record(Service, key, parameters);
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
                if (new FileInfo(path).Length > SdkStandInSettings.MaxFileBytes)
                {
                    Debug.LogError("plug-in stand-in file " + path + " is larger than " + SdkStandInSettings.MaxFileBytes + " bytes; it is ignored");
                    break;
                }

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
