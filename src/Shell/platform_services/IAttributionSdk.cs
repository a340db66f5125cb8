namespace Shell.PlatformServices;

/// <summary>The attribution SDK as <see cref="AppsFlyerManager"/> uses it.</summary>
public interface IAttributionSdk
{
    /// <summary>Initializes the service with the developer key and an application id; the last call's id is in force.</summary>
    void Init(string devKey, string appId);

    /// <summary>Turns the service's debug mode on or off.</summary>
    void SetIsDebug(bool isDebug);

    /// <summary>Starts the service.</summary>
    void Start();

    /// <summary>Sends one event with its value map.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>The service's id of this device.</summary>
    string GetDeviceId();

    /// <summary>Passes the game's user id to the service.</summary>
    void SetCustomerUserId(string id);
}
