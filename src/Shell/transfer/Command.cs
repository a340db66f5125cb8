using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>One HTTP POST of the command queue, with its body parameters in the order they were added.</summary>
public sealed class Command : AbstractCommand
{
    private const string FormContentType = "application/x-www-form-urlencoded";

    private static readonly JsonWriterOptions JsonOptions = new()
    {
        Indented = true,

        // The body goes to our own server, not into a page: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private Action<string>? _succeedHandler;
    private List<KeyValuePair<string, string>>? _postArgs;
    private bool _isPostJson = true;
    private string _contentType = CommandConst.JSON_CONTENTTYPE;

    /// <summary>Body as a JSON object (true, the default) or as a form (false).</summary>
    public bool IsPostJson
    {
        get => _isPostJson;
        set => _isPostJson = value;
    }

    /// <summary>The "Content-Type" to send; a form body changes it when the body is built.</summary>
    public string ContentType => _contentType;

    public void init(Action<string>? succeedHandler, Action<int, string>? failedHandler, CommandUrl url, object? sender)
    {
        ArgumentNullException.ThrowIfNull(url);
        _succeedHandler = succeedHandler;
        FailedHandler = failedHandler;
        Url = url;
        Sender = sender;
    }

    /// <summary>Appends a body parameter; a key can be added once only.</summary>
    public void addParam(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _postArgs ??= [];
        if (_postArgs.Exists(p => p.Key == key))
        {
            throw new ArgumentException("parameter already added: " + key, nameof(key));
        }

        _postArgs.Add(new(key, value ?? string.Empty));
    }

    /// <summary>
    /// The body: "" without parameters; an indented JSON object of text values; or, in form mode,
    /// key=value pairs joined by "&amp;" as they are (the caller escapes what needs it).
    /// </summary>
    [LuaApi]
    public string getPostString()
    {
        if (_postArgs == null || _postArgs.Count == 0)
        {
            return string.Empty;
        }

        if (!_isPostJson)
        {
            _contentType = FormContentType;
            return string.Join("&", _postArgs.Select(p => p.Key + "=" + p.Value));
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, JsonOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _postArgs)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void onSucceed(string response) => _succeedHandler?.Invoke(response);
}
