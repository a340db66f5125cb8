using Engine.Logging;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's attribution service: it keeps the settings it is given and records each event with its
/// values in the tracking record of the data folder.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    /// <summary>The service name in the tracking record.</summary>
    public const string Service = "attribution";

    private readonly string _deviceId;

    /// <summary>Answers with the device id of the stand-in settings ("attribution"/"deviceId").</summary>
    public DesktopAttributionSdk()
    {
        _deviceId = SdkStandInSettings.Load().Text(Service, "deviceId", "desktop-attribution-id");
    }

    /// <summary>The application id in force.</summary>
    public string AppId { get; private set; } = string.Empty;

    /// <summary>Whether a developer key was given.</summary>
    public bool HasDevKey { get; private set; }

    /// <summary>Whether debug mode is on.</summary>
    public bool IsDebug { get; private set; }

    /// <summary>Whether the service has been started.</summary>
    public bool Started { get; private set; }

    /// <summary>The game's user id, once passed.</summary>
    public string CustomerUserId { get; private set; } = string.Empty;

    /// <inheritdoc />
    public void Init(string devKey, string appId)
    {
        HasDevKey = !string.IsNullOrEmpty(devKey);
        AppId = appId;
        if (!HasDevKey)
        {
            Debug.LogWarning("attribution stand-in: no developer key in the settings");
        }
    }

    /// <inheritdoc />
    public void SetIsDebug(bool isDebug) => IsDebug = isDebug;

    /// <inheritdoc />
    public void Start() => Started = true;

    /// <inheritdoc />
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        TrackingEventLog.Record(Service, eventName, values.ToList());

    /// <inheritdoc />
    public string GetDeviceId() => _deviceId;

    /// <inheritdoc />
    public void SetCustomerUserId(string id) => CustomerUserId = id ?? string.Empty;
}
