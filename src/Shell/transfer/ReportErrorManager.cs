using System.Text;
using System.Text.Json;
using Engine.Frame;
using Engine.Logging;
using Engine.Platform;
using Shell.Frame;
using Shell.Utilities;

namespace Shell.Transfer;

/// <summary>
/// Sends client errors to the server's error script: every error and exception the log sees (also those
/// logged on other threads, handled on the main thread), and what other parts report directly. At most one
/// report leaves per report gap; the others are dropped with a log line. Reports are form posts through
/// the command queue. Devices report; a desktop program reports only when its deployment settings say so.
/// Registered as "ReportErrorManager".
/// </summary>
[LuaApi]
public sealed class ReportErrorManager : Manager
{
    // The engine's notice that a bundle of the same name is already open: its start and its end.
    private const string BundleNoticeStart = "AssetBundle: cannot open ";
    private const string BundleNoticeEnd = " is already open";

    private const int ConfigLimit = 64 * 1024;

    // The characters besides controls and non-ASCII bytes that the error text escapes.
    private const string Escaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    private bool _reporting;

    // Fields behind read-only properties: the script bridge writes properties even through private setters.
    private int _lastReportTime;
    private bool _isRealDevice;

    /// <summary>What reports say about the player and the build; set by the boot.</summary>
    public static IErrorReportFacts? Facts { get; set; }

    /// <summary>Where reports go.</summary>
    public CommandUrl reportUrl { get; set; } = AppConst.ReportErrorUrl;

    /// <summary>When the last report left, in seconds since 1970-01-01 UTC; 0 before the first.</summary>
    public int lastReportTime => _lastReportTime;

    /// <summary>Whether reports are sent: on a device, or on a desktop whose settings ask for it.</summary>
    public bool isRealDevice => _isRealDevice;

    /// <summary>
    /// Reports one error now when allowed (a device, the command queue there, the gap since the last report
    /// passed); otherwise logs it and "Cannot report error now" and drops it.
    /// </summary>
    public void ReportError(string errorString, string stackTrace, string errorType)
    {
        if (_reporting)
        {
            return;
        }

        _reporting = true;
        try
        {
            var now = TimeUtils.getTimestampInSeconds();
            var commands = facade.GetManager<CommandManager>(ManagerName.Command);
            if (!isRealDevice || !IsAlive(commands) || now - lastReportTime < (Facts?.ReportGap ?? 60))
            {
                Debug.Log(errorString);
                Debug.Log("Cannot report error now");
                return;
            }

            _lastReportTime = now;
            var command = new Command { IsPostJson = false };
            command.init(
                response => Debug.Log("Report error to server succeed " + response),
                (code, message) => Debug.Log("Report error to server failed " + code + " " + message),
                reportUrl,
                this);
            command.addParam("game", AppConst.PackageName);
            command.addParam("version", Facts?.Version ?? "1_0");
            command.addParam("server", (Facts?.ServerId ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            command.addParam("userid", (Facts?.UserId ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            command.addParam("apk_version", Facts?.ApkVersion ?? string.Empty);
            command.addParam("device_model", SystemInfo.DeviceModel);
            command.addParam("os_version", SystemInfo.OperatingSystem);
            command.addParam("error_type", errorType);
            command.addParam("error", Escape(errorString + "\n" + stackTrace));
            commands!.send(command);
        }
        finally
        {
            _reporting = false;
        }
    }

    /// <summary>
    /// The error text as the error script reads it: UTF-8, blanks as "+", controls, non-ASCII bytes and the
    /// characters that mean something in a form or an address as "%" and two lower-case hexadecimal digits.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var escaped = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ')
            {
                escaped.Append('+');
            }
            else if (b < 32 || b > 126 || Escaped.Contains((char)b, StringComparison.Ordinal))
            {
                escaped.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        return escaped.ToString();
    }

    protected override void Awake()
    {
        _isRealDevice = Application.IsMobilePlatform || DeploymentSettings.Current.ReportErrorsOnDesktop;
        reportUrl = ReadConfigData();
        Debug.MessageReceived += OnLogMessage;
    }

    protected override void OnDestroy() => Debug.MessageReceived -= OnLogMessage;

    /// <summary>The report address from the encrypted "ReportUrlConfig" of the first update folder, else the built-in one.</summary>
    private static CommandUrl ReadConfigData()
    {
        var path = StorageLayout.FirstUpdateFolder + "kq_config/" + AppConst.ReportErrorUrlConfig;
        Debug.Log("ReadConfigData " + path);
        try
        {
            if (!File.Exists(path))
            {
                return AppConst.ReportErrorUrl;
            }

            if (new FileInfo(path).Length > ConfigLimit)
            {
                throw new InvalidDataException("larger than " + ConfigLimit + " bytes");
            }

            var text = EncryptUtil.DecryptFile(path, AppConst.EncryptKey);
            if (string.IsNullOrEmpty(text))
            {
                throw new InvalidDataException("it does not decrypt with the configured key");
            }

            using var json = JsonDocument.Parse(text);
            return new CommandUrl(Address(json.RootElement, "ReportErrorUrlDomain"), Address(json.RootElement, "ReportErrorUrlIP"));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogWarning("ReadConfigData " + path + ": " + e.Message + "; the built-in report address stays in use");
            return AppConst.ReportErrorUrl;
        }
    }

    private static string Address(JsonElement root, string name)
    {
        var text = root.GetProperty(name).GetString();
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text!
            : throw new InvalidDataException("\"" + name + "\" is not an http address");
    }

    /// <summary>Every error and exception becomes a report, handled on the main thread whatever thread logged it.</summary>
    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)
            || (condition.StartsWith(BundleNoticeStart, StringComparison.Ordinal) && condition.EndsWith(BundleNoticeEnd, StringComparison.Ordinal)))
        {
            return;
        }

        if (Player.Current?.IsMainThread == true)
        {
            Report(condition, stackTrace, type);
        }
        else if (Loom.Current != null)
        {
            Loom.QueueOnMainThread(() => Report(condition, stackTrace, type));
        }
    }

    private void Report(string condition, string stackTrace, LogType type)
    {
        if (IsAlive(this))
        {
            ReportError(condition, stackTrace, type.ToString());
        }
    }
}
