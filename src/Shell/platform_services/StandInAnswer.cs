using System.Text.Json;
using Engine.Logging;

namespace Shell.PlatformServices;

/// <summary>
/// One section of the stand-in file that sets how a desktop stand-in answers a call:
/// {"outcome": "success" | "failure" | "cancel", "errorCode": n, "errorMsg": text, "delaySeconds": s}.
/// Absent members take the service's defaults; a member of the wrong kind is logged and defaulted.
/// </summary>
public sealed record StandInAnswer(StandInOutcome Outcome, int ErrorCode, string ErrorMsg, double DelaySeconds)
{
    /// <summary>The delay of an answer when the file sets none: long enough to be seen in the window.</summary>
    public const double DefaultDelaySeconds = 0.5;

    /// <summary>Reads <paramref name="section"/>; <paramref name="failure"/> gives the code and text a failure has when the file names none.</summary>
    public static StandInAnswer Read(SdkStandInSettings settings, string section, (int Code, string Message) failure)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var (name, kind) in new[] { ("outcome", JsonValueKind.String), ("errorCode", JsonValueKind.Number), ("errorMsg", JsonValueKind.String), ("delaySeconds", JsonValueKind.Number) })
        {
            if (settings.IsMistyped(section, name, kind))
            {
                Debug.LogError("SDK stand-in file: \"" + section + "\".\"" + name + "\" must be a " + kind.ToString().ToLowerInvariant() + "; the default is used");
            }
        }

        var text = settings.Text(section, "outcome", "success");
        var outcome = text switch
        {
            "success" => StandInOutcome.Success,
            "failure" => StandInOutcome.Failure,
            "cancel" => StandInOutcome.Cancel,
            _ => Unknown(section, text),
        };
        var delay = settings.Seconds(section, "delaySeconds", DefaultDelaySeconds);
        if (delay is < 0 or > 3600 || double.IsNaN(delay))
        {
            Debug.LogError("SDK stand-in file: \"" + section + "\".\"delaySeconds\" must lie between 0 and 3600; " + DefaultDelaySeconds + " is used");
            delay = DefaultDelaySeconds;
        }

        return new StandInAnswer(outcome, settings.Number(section, "errorCode", failure.Code), settings.Text(section, "errorMsg", failure.Message), delay);
    }

    private static StandInOutcome Unknown(string section, string text)
    {
        Debug.LogError("SDK stand-in file: \"" + section + "\".\"outcome\" is \"" + text + "\", not one of success, failure, cancel; success is played");
        return StandInOutcome.Success;
    }
}
