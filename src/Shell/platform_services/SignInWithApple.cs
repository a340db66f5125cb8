using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Shell.PlatformServices;

/// <summary>
/// The Sign in with Apple component. The desktop has no Apple account page, so it plays the answer set in
/// the stand-in file's "appleSignIn" section: later, through the plug-in messenger, to
/// <see cref="AppleManager.OnAppleSignIn"/> as {"identityToken", "userId"} or {"error"}.
/// </summary>
public sealed class SignInWithApple : Behaviour
{
    /// <summary>The service name of the logins in the desktop tracking record.</summary>
    public const string Service = "apple";

    /// <summary>Starts the login; the completion arrives later.</summary>
    public void Login()
    {
        TrackingEventLog.Record(Service, "login", []);
        var settings = SdkStandInSettings.Load();
        var answer = StandInAnswer.Read(settings, "appleSignIn", (1000, "The operation couldn't be completed. (AuthorizationError 1000.)"));
        var text = answer.Outcome switch
        {
            StandInOutcome.Success => new JsonObject
            {
                ["identityToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                ["userId"] = settings.Text("appleSignIn", "playerId", "000123.desktop.apple"),
            },
            StandInOutcome.Cancel => new JsonObject { ["error"] = settings.Text("appleSignIn", "errorMsg", "The user canceled the authorization attempt. (AuthorizationError 1001.)") },
            _ => new JsonObject { ["error"] = answer.ErrorMsg },
        };
        PluginMessenger.Post(nameof(AppleManager), nameof(AppleManager.OnAppleSignIn), text.ToJsonString(), answer.DelaySeconds);
    }
}
