using System.Globalization;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// Sends attribution events: the launch's milestones and the scripts' own events, purchases and ad revenue.
/// The service starts when the component starts, with the developer key and the App Store id of the
/// deployment settings and then the Android package name, which stays in force.
/// </summary>
[LuaApi]
public sealed class AppsFlyerManager : Singleton<AppsFlyerManager>
{
    /// <summary>The Android package name the service reports under.</summary>
    public const string AndroidAppId = "com.zorvan";

    private static IAttributionSdk? _sdk;

    static AppsFlyerManager()
    {
        ProcessState.OnReset(() => _sdk = null);
    }

    /// <summary>The attribution SDK; the desktop stand-in unless a platform build sets the real one.</summary>
    public static IAttributionSdk Sdk
    {
        get => _sdk ??= new DesktopAttributionSdk();
        set => _sdk = value;
    }

    /// <summary>Nothing to do: the service starts when the component starts.</summary>
    public void Init()
    {
    }

    /// <summary>Sends an event with no values.</summary>
    public void LogCustomEvent(string eventName)
    {
        Debug.Log("AppsFlyerLog " + eventName);
        Sdk.SendEvent(eventName, new Dictionary<string, string>());
    }

    /// <summary>Sends an event whose values are the properties of the JSON object <paramref name="paramsJson"/>; other text throws and nothing is sent.</summary>
    public void LogCustomEventWithParams(string eventName, string paramsJson)
    {
        var parameters = TrackingParams.Parse(paramsJson);
        Debug.Log(TrackingParams.Describe("AppsFlyerLog " + eventName + ": ", parameters));
        Sdk.SendEvent(eventName, ToMap(parameters));
    }

    /// <summary>Sends a purchase of <paramref name="productId"/> at <paramref name="price"/> US dollars.</summary>
    public void TrackPurchase(string productId, string price)
    {
        Sdk.SendEvent("af_purchase", new Dictionary<string, string>
        {
            ["af_content_id"] = productId,
            ["af_content_type"] = productId,
            ["af_revenue"] = price,
            ["af_currency"] = "USD",
        });
    }

    /// <summary>Sends the revenue of one rewarded-video impression.</summary>
    public void TrackMaxVideoAdRevenue(double revenue)
    {
        var text = revenue.ToString(CultureInfo.InvariantCulture);
        Sdk.SendEvent("max_ad_impression", new Dictionary<string, string> { ["value"] = text, ["af_revenue"] = text });
    }

    /// <summary>The service's id of this device.</summary>
    public string GetAppsflyerUId() => Sdk.GetDeviceId();

    /// <summary>Passes the game's user id to the service.</summary>
    public void SetCustomerUserId(string id) => Sdk.SetCustomerUserId(id);

    protected override void Start()
    {
        var settings = DeploymentSettings.Current;
        var devKey = settings.SdkKey("appsflyer");
        Sdk.Init(devKey, settings.SdkKey("appstore_id"));
        Sdk.Init(devKey, AndroidAppId);
        Sdk.SetIsDebug(false);
        Sdk.Start();
    }

    private static Dictionary<string, string> ToMap(List<KeyValuePair<string, string>> parameters)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            map[key] = value;
        }

        return map;
    }
}
