using System.Collections;
using System.Globalization;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// Sends analytics events and fronts the remote-configuration values and the store's in-app review.
/// Remote-configuration defaults set before <see cref="Init"/> has seen its dependency check succeed
/// wait for it and are applied then.
/// </summary>
[LuaApi]
public sealed class FirebaseManager : Singleton<FirebaseManager>
{
    private static IAnalyticsSdk? _sdk;

    /// <summary>The dependency check's answer; "unavailable, other" until it answers.</summary>
    public AnalyticsDependencyStatus dependencyStatus = AnalyticsDependencyStatus.UnavailableOther;

    /// <summary>Whether the dependency check has succeeded.</summary>
    public bool firebaseInitialized;

    /// <summary>Whether remote-configuration defaults wait for the initialization.</summary>
    public bool setDefaultsDelay;

    /// <summary>Seconds from the last remote-configuration request, as the scripts set it.</summary>
    public int fetchDeltaTime;

    /// <summary>The remote-configuration defaults: boxed integers, texts, doubles or booleans.</summary>
    public readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);

    /// <summary>The in-app review client, made on first use.</summary>
    public IReviewClient? reviewManager;

    /// <summary>Whether <see cref="reviewManager"/> has been made.</summary>
    public bool reviewManagerInitialized;

    /// <summary>The plug-in class of the game-services sign-in.</summary>
    public const string SignInPluginClass = "com.zorvan.GPlusHelper";

    /// <summary>The scripts' game-services sign-in handler.</summary>
    public IScriptCallback? luaFunction;

    /// <summary>The scripts' remote-configuration fetch handler; stored only, since no fetch leaves the device.</summary>
    public NLua.LuaFunction? fetchFunction;

    static FirebaseManager()
    {
        ProcessState.OnReset(() => _sdk = null);
    }

    /// <summary>The analytics SDK; the desktop stand-in unless a platform build sets the real one.</summary>
    public static IAnalyticsSdk Sdk
    {
        get => _sdk ??= new DesktopAnalyticsSdk();
        set => _sdk = value;
    }

    /// <summary>Runs the dependency check unless it has succeeded; a failure leaves the manager uninitialized for the next call.</summary>
    public void Init()
    {
        if (firebaseInitialized)
        {
            return;
        }

        Sdk.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status != AnalyticsDependencyStatus.Available)
            {
                Debug.LogError("Could not resolve all Firebase dependencies: " + status);
                return;
            }

            Debug.Log("Enabling data collection.");
            Sdk.SetAnalyticsCollectionEnabled(true);
            Sdk.TouchDefaultInstance();
            firebaseInitialized = true;
            if (setDefaultsDelay)
            {
                Sdk.SetRemoteConfigDefaults(defaults);
            }

            setDefaultsDelay = false;
        });
    }

    /// <summary>Sends an event without parameters.</summary>
    public void LogCustomEvent(string eventName)
    {
        DebugLine("LogCustomEvent " + eventName);
        Sdk.LogEvent(eventName, []);
    }

    /// <summary>Sends an event whose text parameters are the properties of the JSON object <paramref name="paramsJson"/>; other text throws and nothing is sent.</summary>
    public void LogCustomEventWithParams(string eventName, string paramsJson)
    {
        var parameters = TrackingParams.Parse(paramsJson);
        DebugLine("LogCustomEventWithParams " + TrackingParams.Describe("Firebaselog " + eventName + ": ", parameters));
        Sdk.LogEvent(eventName, parameters);
    }

    /// <summary>Sets an integer default.</summary>
    public void AddDefaultParamInt(string key, int value) => defaults[key] = value;

    /// <summary>Sets a text default.</summary>
    public void AddDefaultParamString(string key, string value) => defaults[key] = value;

    /// <summary>Sets a double default.</summary>
    public void AddDefaultParamDouble(string key, double value) => defaults[key] = value;

    /// <summary>Sets a boolean default.</summary>
    public void AddDefaultParamBoolean(string key, bool value) => defaults[key] = value;

    /// <summary>Applies the defaults (or keeps them for the initialization) and remembers the fetch interval; no request leaves the device.</summary>
    public void SetDefaultssAndSendFetch(int deltaTime)
    {
        fetchDeltaTime = deltaTime;
        if (!firebaseInitialized)
        {
            setDefaultsDelay = true;
            return;
        }

        Sdk.SetRemoteConfigDefaults(defaults);
    }

    /// <summary>Stores the scripts' fetch handler.</summary>
    public void SetRemoteConfigFetchHandler(NLua.LuaFunction? fn) => fetchFunction = fn;

    /// <summary>The remote-configuration value as text.</summary>
    public string GetRemoteConfigString(string key) => Sdk.GetRemoteConfigValue(key);

    /// <summary>The remote-configuration value as a boolean ("true" or a nonzero number).</summary>
    public bool GetRemoteConfigBoolean(string key)
    {
        var text = Sdk.GetRemoteConfigValue(key).Trim();
        return bool.TryParse(text, out var flag)
            ? flag
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && number != 0;
    }

    /// <summary>The remote-configuration value as a 64-bit integer narrowed to 32 bits; 0 when it is not a number.</summary>
    public int GetRemoteConfigInt(string key) =>
        long.TryParse(Sdk.GetRemoteConfigValue(key).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? unchecked((int)value) : 0;

    /// <summary>The remote-configuration value as a double; 0 when it is not a number.</summary>
    public double GerRemoteConfigDouble(string key) =>
        double.TryParse(Sdk.GetRemoteConfigValue(key).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>Sets the game-services sign-in handler.</summary>
    public void SetOnGPlusLoginHandler(NLua.LuaFunction? fn) => luaFunction = ScriptCallbacks.Replace(luaFunction, this, fn);

    /// <summary>Starts the game-services sign-in; the answer is <see cref="OnSignIn"/>.</summary>
    public void SignIn()
    {
        Debug.Log("FireBseManager SignIn");
        PlatformPlugin.CallStatic<object>(SignInPluginClass, "login");
    }

    /// <summary>The plug-in's sign-in answer, handed to the scripts unread.</summary>
    public void OnSignIn(string json)
    {
        Debug.LogWarning("OnSignIn： " + SecretText.ForLog(json));
        ScriptCallbacks.Answer(luaFunction, "FirebaseManager OnSignIn", json);
    }

    /// <summary>Shows the store's review dialog: the review client is made on first use, then the request and launch steps run.</summary>
    public void ShowInAppReview()
    {
        if (!reviewManagerInitialized)
        {
            reviewManager = Sdk.CreateReviewClient();
            reviewManagerInitialized = true;
        }

        StartCoroutine(RequestReview(reviewManager!));
    }

    protected override void OnDestroy()
    {
        fetchFunction?.Dispose();
        fetchFunction = null;
    }

    private static IEnumerator RequestReview(IReviewClient client)
    {
        var request = client.RequestReviewFlow();
        yield return request;
        Debug.Log("GoogleInAppRate requestFlowOperation error = " + request.Error);
        if (request.Error != 0)
        {
            Debug.Log("GoogleInAppRate requestFlowOperation error");
            yield break;
        }

        var launch = client.LaunchReviewFlow(request.ReviewInfo);
        yield return launch;
        Debug.Log("GoogleInAppRate launchFlowOperation error = " + launch.Error);
        if (launch.Error != 0)
        {
            Debug.Log("GoogleInAppRate launchFlowOperation error");
        }
    }

    // Read through a property so the line stays compiled whichever way the build constant is set.
    private static bool TestServerMode => AppConst.TestServerMode;

    private static void DebugLine(string line)
    {
        if (TestServerMode)
        {
            Debug.Log("FirebaseManager: " + line);
        }
    }
}
