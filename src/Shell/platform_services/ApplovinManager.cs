using System.Collections;
using System.Globalization;
using Engine.Logging;
using Engine.Routines;
using Shell.Frame;
using LuaFunction = NLua.LuaFunction;

namespace Shell.PlatformServices;

/// <summary>
/// Keeps one rewarded video loaded for the scripts, shows it on request and tells the scripts whether the
/// reward was earned. Failed loads are retried after 2, 4, 8, 16, 32 and then 64 seconds on the engine
/// clock; a successful load starts the sequence over. Ad revenue goes to the attribution service.
/// </summary>
[LuaApi]
public sealed class ApplovinManager : Singleton<ApplovinManager>
{
    private static IAdSdk? _sdk;
    private static IScriptCallback? _onRewardedAdFinished;

    private bool _subscribed;

    /// <summary>Consecutive failed loads.</summary>
    public int retryAttempt;

    static ApplovinManager() => ProcessState.OnReset(() =>
    {
        _sdk = null;
        _onRewardedAdFinished = null;
    });

    /// <summary>The ad SDK; the desktop stand-in unless a platform build sets the real one.</summary>
    public static IAdSdk Sdk
    {
        get => _sdk ??= new DesktopAdSdk();
        set => _sdk = value;
    }

    /// <summary>The mediation SDK key, from the deployment settings ("applovin").</summary>
    public static string adSdkKey => DeploymentSettings.Current.SdkKey("applovin");

    /// <summary>The rewarded ad unit, from the deployment settings ("applovin_rewarded_unit").</summary>
    public static string adUnitId => DeploymentSettings.Current.SdkKey("applovin_rewarded_unit");

    /// <summary>Sets the scripts' handler, called with true when the reward was earned and false when the ad failed to show.</summary>
    public void Init(LuaFunction? fn) => _onRewardedAdFinished = ScriptCallbacks.Replace(_onRewardedAdFinished, this, fn);

    /// <summary>Whether an ad can be shown now.</summary>
    public bool IsVideoAdReady() => Sdk.IsInitialized && Sdk.IsRewardedAdReady(adUnitId);

    /// <summary>Shows the loaded ad; does nothing (and calls no handler) when none is ready.</summary>
    public void ShowVideoAd()
    {
        if (!IsVideoAdReady())
        {
            return;
        }

        Debug.Log("ApplovinManager ShowVideoAd");
        Sdk.ShowRewardedAd(adUnitId);
    }

    /// <summary>The SDK has started: the ad events count from now on, and the first ad loads.</summary>
    public void OnSdkInitializedEvent(string sdkConfiguration)
    {
        _subscribed = true;
        LoadRewardedAd();
    }

    public void OnRewardedAdLoadedEvent(string adInfo)
    {
        if (Subscribed(nameof(OnRewardedAdLoadedEvent)))
        {
            retryAttempt = 0;
        }
    }

    public void OnRewardedAdLoadFailedEvent(string errorInfo)
    {
        if (!Subscribed(nameof(OnRewardedAdLoadFailedEvent)))
        {
            return;
        }

        retryAttempt++;
        var delay = Math.Pow(2, Math.Min(6, retryAttempt));
        Debug.Log("ApplovinManager rewarded ad load failed (" + errorInfo + "); retry " + retryAttempt + " in " + delay.ToString(CultureInfo.InvariantCulture) + " s");
        StartCoroutine(LoadAfter(delay));
    }

    public void OnRewardedAdDisplayedEvent(string adInfo)
    {
    }

    public void OnRewardedAdClickedEvent(string adInfo)
    {
    }

    public void OnRewardedAdFailedToDisplayEvent(string errorInfo)
    {
        if (!Subscribed(nameof(OnRewardedAdFailedToDisplayEvent)))
        {
            return;
        }

        LoadRewardedAd();
        Finished(false);
    }

    public void OnRewardedAdHiddenEvent(string adInfo)
    {
        if (Subscribed(nameof(OnRewardedAdHiddenEvent)))
        {
            LoadRewardedAd();
        }
    }

    public void OnRewardedAdReceivedRewardEvent(string reward)
    {
        if (Subscribed(nameof(OnRewardedAdReceivedRewardEvent)))
        {
            Finished(true);
        }
    }

    public void OnRewardedAdRevenuePaidEvent(string revenue)
    {
        if (!Subscribed(nameof(OnRewardedAdRevenuePaidEvent)))
        {
            return;
        }

        if (!double.TryParse(revenue, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            Debug.LogWarning("ApplovinManager OnRewardedAdRevenuePaidEvent: the revenue " + revenue + " is not a number");
            return;
        }

        Debug.Log("ApplovinManager OnRewardedAdRevenuePaidEvent currentImpressionRevenue = " + value.ToString(CultureInfo.InvariantCulture));
        AppsFlyerManager.GetInstance()?.TrackMaxVideoAdRevenue(value);
    }

    protected override void Start()
    {
        Sdk.SetSdkKey(adSdkKey);
        Sdk.InitializeSdk();
        Sdk.SetMuted(true);
    }

    protected override void OnDestroy() => ScriptCallbacks.Release(ref _onRewardedAdFinished);

    private static void Finished(bool rewarded)
    {
        if (_onRewardedAdFinished != null)
        {
            ScriptCallbacks.Answer(_onRewardedAdFinished, "ApplovinManager onRewardedAdFinished", rewarded);
        }
    }

    private static void LoadRewardedAd() => Sdk.LoadRewardedAd(adUnitId);

    private bool Subscribed(string name)
    {
        if (!_subscribed)
        {
            Debug.LogWarning("ApplovinManager " + name + " before the SDK reported itself initialized; ignored");
        }

        return _subscribed;
    }

    private static IEnumerator LoadAfter(double seconds)
    {
        yield return new WaitForSeconds((float)seconds);
        LoadRewardedAd();
    }
}
