using System.Globalization;

namespace Shell.PlatformServices;

/// <summary>The desktop's review service: each step ends at once with the error code of the stand-in settings and is recorded.</summary>
public sealed class DesktopReviewClient : IReviewClient
{
    private readonly SdkStandInSettings _settings;

    /// <summary>Answers from <paramref name="settings"/> ("analytics"/"reviewRequestError", "reviewLaunchError").</summary>
    public DesktopReviewClient(SdkStandInSettings settings) => _settings = settings;

    /// <inheritdoc />
    public ReviewOperation RequestReviewFlow() => Step("review_request_flow", "reviewRequestError", new object());

    /// <inheritdoc />
    public ReviewOperation LaunchReviewFlow(object? reviewInfo) => Step("review_launch_flow", "reviewLaunchError", null);

    private ReviewOperation Step(string eventName, string setting, object? info)
    {
        var error = _settings.Number(DesktopAnalyticsSdk.Service, setting, 0);
        TrackingEventLog.Record(DesktopAnalyticsSdk.Service, eventName,
            [new KeyValuePair<string, string>("error", error.ToString(CultureInfo.InvariantCulture))]);
        var operation = new ReviewOperation();
        operation.Finish(error, error == 0 ? info : null);
        return operation;
    }
}
