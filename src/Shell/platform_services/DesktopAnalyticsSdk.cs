using System.Globalization;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's analytics, remote-configuration and review services: the dependency check and the review
/// steps answer as the stand-in settings say, remote-configuration values come from the settings and
/// then the defaults, and every event (review steps included) is recorded in the tracking record.
/// </summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>The service name in the tracking record.</summary>
    public const string Service = "analytics";

    private readonly SdkStandInSettings _settings = SdkStandInSettings.Load();
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);

    /// <summary>Whether analytics collection is on.</summary>
    public bool CollectionEnabled { get; private set; }

    /// <summary>Whether the default app instance has been touched.</summary>
    public bool DefaultInstanceTouched { get; private set; }

    /// <inheritdoc />
    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var text = _settings.Text(Service, "dependencyStatus", nameof(AnalyticsDependencyStatus.Available));
        done(Enum.TryParse<AnalyticsDependencyStatus>(text, true, out var status) ? status : AnalyticsDependencyStatus.UnavailableOther);
    }

    /// <inheritdoc />
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <inheritdoc />
    public void TouchDefaultInstance() => DefaultInstanceTouched = true;

    /// <inheritdoc />
    public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        TrackingEventLog.Record(Service, eventName, parameters);

    /// <inheritdoc />
    public void SetRemoteConfigDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        foreach (var (key, value) in defaults)
        {
            _defaults[key] = value;
        }
    }

    /// <inheritdoc />
    public string GetRemoteConfigValue(string key) =>
        _settings.Entry(Service, "remoteConfig", key)
        ?? (_defaults.TryGetValue(key, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty);

    /// <inheritdoc />
    public IReviewClient CreateReviewClient() => new DesktopReviewClient(_settings);
}
