namespace Shell.PlatformServices;

/// <summary>The analytics and remote-configuration SDK as <see cref="FirebaseManager"/> uses it.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks and fixes the SDK's dependencies; <paramref name="done"/> gets the status once, on the main thread.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> done);

    /// <summary>Turns analytics collection on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Touches the default app instance, which the SDK creates on first use.</summary>
    void TouchDefaultInstance();

    /// <summary>Sends one event with its text parameters.</summary>
    void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);

    /// <summary>Sets the remote-configuration defaults.</summary>
    void SetRemoteConfigDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>The remote-configuration value of <paramref name="key"/> as text; "" when it has none.</summary>
    string GetRemoteConfigValue(string key);

    /// <summary>Makes the in-app review client.</summary>
    IReviewClient CreateReviewClient();
}
