using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's ad SDK. Its answers are set in the stand-in file: "adInit" (initialization), "adLoad"
/// (loads; "failures": n makes the first n loads fail) and "adShow" ("seconds" of countdown, "revenue" per
/// impression, "failure" to fail to display, "cancel" for a viewer who closes early when no window shows
/// the ad). The ad itself is shown in the window with its countdown and a close button. Every call is
/// recorded in the tracking record.
/// </summary>
public sealed class DesktopAdSdk : IAdSdk
{
    /// <summary>The service name of the SDK's calls in the tracking record.</summary>
    public const string Service = "ads";

    private const string Receiver = nameof(ApplovinManager);

    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private int _loads;

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <summary>Whether a key was given.</summary>
    public bool HasSdkKey { get; private set; }

    /// <summary>Whether the ads' sound is off.</summary>
    public bool Muted { get; private set; }

    /// <summary>The ad playing now, or null.</summary>
    public StandInAdScreen? Playing { get; private set; }

    /// <inheritdoc />
    public void SetSdkKey(string sdkKey)
    {
        HasSdkKey = !string.IsNullOrEmpty(sdkKey);
        Record("SetSdkKey", ("hasKey", HasSdkKey ? "true" : "false"));
        if (!HasSdkKey)
        {
            Debug.LogWarning("ad stand-in: no SDK key in the settings");
        }
    }

    /// <inheritdoc />
    public void InitializeSdk()
    {
        Record("InitializeSdk");
        var answer = StandInAnswer.Read(SdkStandInSettings.Load(), "adInit", (-1, "The ad SDK could not start"));
        if (answer.Outcome != StandInOutcome.Success)
        {
            Debug.LogWarning("ad stand-in: the SDK does not start (" + answer.ErrorCode + " " + answer.ErrorMsg + ")");
            return;
        }

        PluginMessenger.After(answer.DelaySeconds, () =>
        {
            IsInitialized = true;
            PluginMessenger.Deliver(Receiver, nameof(ApplovinManager.OnSdkInitializedEvent), "{}");
        });
    }

    /// <inheritdoc />
    public void SetMuted(bool muted)
    {
        Muted = muted;
        Record("SetMuted", ("muted", muted ? "true" : "false"));
    }

    /// <inheritdoc />
    public void LoadRewardedAd(string adUnitId)
    {
        Record("LoadRewardedAd", ("adUnitId", adUnitId));
        var settings = SdkStandInSettings.Load();
        var answer = StandInAnswer.Read(settings, "adLoad", (204, "No fill"));
        var failures = settings.Number("adLoad", "failures", answer.Outcome == StandInOutcome.Success ? 0 : int.MaxValue);
        var fails = _loads++ < failures;
        PluginMessenger.After(answer.DelaySeconds, () =>
        {
            if (fails)
            {
                PluginMessenger.Deliver(Receiver, nameof(ApplovinManager.OnRewardedAdLoadFailedEvent), new JsonObject { ["code"] = answer.ErrorCode, ["message"] = answer.ErrorMsg }.ToJsonString());
                return;
            }

            _ready.Add(adUnitId);
            PluginMessenger.Deliver(Receiver, nameof(ApplovinManager.OnRewardedAdLoadedEvent), AdInfo(adUnitId));
        });
    }

    /// <inheritdoc />
    public bool IsRewardedAdReady(string adUnitId) => _ready.Contains(adUnitId);

    /// <inheritdoc />
    public void ShowRewardedAd(string adUnitId)
    {
        Record("ShowRewardedAd", ("adUnitId", adUnitId));
        if (!_ready.Remove(adUnitId))
        {
            Debug.LogWarning("ad stand-in: no rewarded ad loaded for " + adUnitId);
            return;
        }

        var settings = SdkStandInSettings.Load();
        var answer = StandInAnswer.Read(settings, "adShow", (-23, "The ad failed to display"));
        var info = AdInfo(adUnitId);
        if (answer.Outcome == StandInOutcome.Failure)
        {
            PluginMessenger.Post(Receiver, nameof(ApplovinManager.OnRewardedAdFailedToDisplayEvent), new JsonObject { ["code"] = answer.ErrorCode, ["message"] = answer.ErrorMsg }.ToJsonString(), 0);
            return;
        }

        var seconds = Math.Clamp(settings.Seconds("adShow", "seconds", 5), 0, 600);
        var revenue = settings.Seconds("adShow", "revenue", 0.0125);
        var screen = new StandInAdScreen(seconds, closed =>
        {
            Playing = null;
            PluginMessenger.Post(Receiver, nameof(ApplovinManager.OnRewardedAdHiddenEvent), info, 0);
        });
        Playing = screen;
        PluginMessenger.Post(Receiver, nameof(ApplovinManager.OnRewardedAdDisplayedEvent), info, 0);
        PluginMessenger.Post(Receiver, nameof(ApplovinManager.OnRewardedAdRevenuePaidEvent), revenue.ToString(CultureInfo.InvariantCulture), 0);
        PluginMessenger.After(seconds, () =>
        {
            if (screen.Closed)
            {
                return;
            }

            screen.RewardEarned = true;
            PluginMessenger.Deliver(Receiver, nameof(ApplovinManager.OnRewardedAdReceivedRewardEvent), info);
        });
        AppFacade.Instance.SendMessageCommand(StandInMessages.ShowRewardedAd, screen);
        if (!screen.Shown)
        {
            // No window: the viewer waits for the reward and closes, or (a "cancel" in the file) closes half way.
            var closeAfter = answer.Outcome == StandInOutcome.Cancel ? seconds / 2 : seconds + 1;
            Debug.Log("ad stand-in: no window to show the ad in; it closes by itself after " + closeAfter.ToString(CultureInfo.InvariantCulture) + " s");
            PluginMessenger.After(closeAfter, screen.Close);
        }
    }

    private static string AdInfo(string adUnitId) => new JsonObject { ["adUnitIdentifier"] = adUnitId, ["networkName"] = "Desktop stand-in" }.ToJsonString();

    private static void Record(string call, params (string Key, string Value)[] parameters) =>
        TrackingEventLog.Record(Service, call, [.. parameters.Select(p => new KeyValuePair<string, string>(p.Key, p.Value))]);
}
