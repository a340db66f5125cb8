using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's sign-in page of one provider: "login" answers the receiver later with the outcome of the
/// stand-in file's section: {"isSuccess": true, "playerId", "displayName", "idToken"} or {"isSuccess": false,
/// "errorCode", "errorMsg"}; a cancel is the provider's "canceled" failure. "logout" only records itself.
/// </summary>
internal sealed class DesktopSignIn(string receiver, string method, string section) : IPluginStandIn
{
    /// <summary>The code of a sign-in the player backed out of.</summary>
    public const int Canceled = 12501;

    public object? Call(string methodName, object?[] args)
    {
        if (methodName != "login")
        {
            Debug.Log("sign-in stand-in " + section + ": " + methodName);
            return null;
        }

        var settings = SdkStandInSettings.Load();
        var answer = StandInAnswer.Read(settings, section, (7, "The sign-in service could not be reached"));
        var text = answer.Outcome switch
        {
            StandInOutcome.Success => new JsonObject
            {
                ["isSuccess"] = true,
                ["playerId"] = settings.Text(section, "playerId", "desktop-" + section + "-player"),
                ["displayName"] = settings.Text(section, "displayName", "Desktop Player"),
                ["idToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            },
            StandInOutcome.Cancel => Failure(settings.Number(section, "errorCode", Canceled), settings.Text(section, "errorMsg", "Sign-in canceled by the player")),
            _ => Failure(answer.ErrorCode, answer.ErrorMsg),
        };
        PluginMessenger.Post(receiver, method, text.ToJsonString(), answer.DelaySeconds);
        return null;
    }

    private static JsonObject Failure(int code, string message) => new() { ["isSuccess"] = false, ["errorCode"] = code, ["errorMsg"] = message };
}
