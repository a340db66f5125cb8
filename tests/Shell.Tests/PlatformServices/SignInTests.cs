using System.Text.Json;
using Engine.Core;
using Shell.PlatformServices;

namespace Shell.Tests.PlatformServices;

public sealed class SignInTests : ServiceTestBase
{
    // Section of the stand-in file, how the script sets its handler, how it starts the sign-in.
    public static TheoryData<string, string, string> Providers => new()
    {
        { "gplusSignIn", "FirebaseManager.GetInstance():SetOnGPlusLoginHandler", "FirebaseManager.GetInstance():SignIn()" },
        { "facebookSignIn", "FacebookManager.GetInstance():SetOnFacebookLoginHandler", "FacebookManager.GetInstance():LoginFB()" },
        { "secondStoreSignIn", "HuaWeiManager.GetInstance():SetOnLoginHandler", "HuaWeiManager.GetInstance():Login()" },
    };

    [Theory]
    [MemberData(nameof(Providers))]
    public void Each_provider_answers_later_with_the_outcome_of_the_stand_in_file(string section, string setHandler, string signIn)
    {
        // The three outcomes run in one player, so "got" keeps growing; each round compares with
        // the count taken before it and reads the last entry.
        foreach (var (outcome, code, message) in new[] { ("success", 0, ""), ("failure", 7, "Network error"), ("cancel", 12501, "Sign-in canceled by the player") })
        {
            // The success round also writes error code 7 and a message. Its own 0 and empty text
            // are not compared with anything, because the error members are checked only for the
            // other two outcomes.
            WriteStandIn("{ \"" + section + "\": { \"outcome\": \"" + outcome + "\", \"errorCode\": " + (code == 12501 ? 12501 : 7) + ", \"errorMsg\": \"" + (outcome == "cancel" ? message : "Network error") + "\", \"delaySeconds\": 1 } }");
            var before = Got.Length;
            RunLua(setHandler + "(" + Gather + ") " + signIn);
            // Stops just short of the one-second delay, so an answer given at once or too early
            // fails the next check.
            Player.StepSeconds(0.9);
            Assert.Equal(before, Got.Length);

            StepUntilGot(before + 1);

            using var answer = JsonDocument.Parse(Got[^1]);
            Assert.Equal(outcome == "success", answer.RootElement.GetProperty("isSuccess").GetBoolean());
            if (outcome == "success")
            {
                Assert.False(string.IsNullOrEmpty(answer.RootElement.GetProperty("playerId").GetString()));
                var token = answer.RootElement.GetProperty("idToken").GetString()!;
                Assert.DoesNotContain(Player.LogLines(), l => l.Contains(token, StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal(code, answer.RootElement.GetProperty("errorCode").GetInt32());
                Assert.Equal(message, answer.RootElement.GetProperty("errorMsg").GetString());
            }
        }
    }

    /// <summary>
    /// A null expected text marks the success case: its access token is not known beforehand, so
    /// the members are checked one by one instead of the whole text.
    /// </summary>
    [Theory]
    [InlineData("""{ "appleSignIn": { "outcome": "failure", "errorMsg": "AuthorizationError 1000" } }""", """{"accessToken":"","appleId":"","isSuccess":false}""", "User apple login fail error = AuthorizationError 1000")]
    [InlineData("""{ "appleSignIn": { "outcome": "cancel" } }""", """{"accessToken":"","appleId":"","isSuccess":false}""", "User apple login fail error = The user canceled the authorization attempt. (AuthorizationError 1001.)")]
    [InlineData("""{ "appleSignIn": { "playerId": "001.apple" } }""", null, "User apple login success userId = 001.apple")]
    public void Apple_answers_become_the_three_member_object(string standIn, string? expected, string line)
    {
        WriteStandIn(standIn);
        RunLua("AppleManager.GetInstance():Init() AppleManager.GetInstance():SetOnAppleLoginHandler(" + Gather + ") AppleManager.GetInstance():LoginWithApple()");

        StepUntilGot(1);

        Assert.Contains(line, Player.LogLines());
        Assert.Contains(TrackingEventLog.Read(TrackingEventLog.FilePath), e => e.Service == SignInWithApple.Service && e.Name == "login");
        if (expected != null)
        {
            // Compares the raw text, so member order and the empty strings of a failed login
            // matter to the script as well.
            Assert.Equal(expected, Got.Single());
            return;
        }

        using var answer = JsonDocument.Parse(Got.Single());
        // The sequence comparison fixes both the set of members and their order.
        Assert.Equal(["accessToken", "appleId", "isSuccess"], answer.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("001.apple", answer.RootElement.GetProperty("appleId").GetString());
        Assert.True(answer.RootElement.GetProperty("isSuccess").GetBoolean());
        Assert.DoesNotContain(Player.LogLines(), l => l.Contains(answer.RootElement.GetProperty("accessToken").GetString()!, StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_before_any_handler_or_after_its_owner_is_gone_is_logged_and_dropped()
    {
        // Calls the answer method directly while no handler has been set, which must end in a
        // warning and not in an exception.
        FirebaseManager.GetInstance()!.OnSignIn("""{"isSuccess":true}""");
        Assert.Contains("FirebaseManager OnSignIn: no script handler set, the answer is dropped", Warnings);

        RunLua("HuaWeiManager.GetInstance():SetOnLoginHandler(" + Gather + ") HuaWeiManager.GetInstance():Login()");
        // The login is already under way when its object is destroyed, so the answer arrives with
        // nobody to receive it.
        EngineObject.Destroy(HuaWeiManager.Existing!.GameObject);
        Player.StepSeconds(1);

        Assert.Empty(Got);
        Assert.Contains(Warnings, w => w.StartsWith("plug-in answer OnSignIn: no scene object", StringComparison.Ordinal));
    }

    [Fact]
    public void Logging_out_of_the_social_network_reaches_the_plug_in_and_the_preference()
    {
        // Starts from 1 so that the 0 checked below can only come from the logout.
        Engine.Storage.PlayerPrefs.SetInt(FacebookManager.LoginPreference, 1);
        // Both logout variants run in one chunk, so the checks below hold for the pair and do not
        // tell which call had which effect.
        RunLua("FacebookManager.GetInstance():LogoutFB() FacebookManager.GetInstance():LogoutFBWithoutLoadScene()");

        Assert.Contains(FacebookManager.PluginClass + ".logout", Plugin.Calls);
        Assert.Contains("FacebookMangerAndroid  LogoutFB", Player.LogLines());
        // The fallback of 1 makes a missing key fail: the logout has to store a 0, not just delete
        // the preference.
        Assert.Equal(0, Engine.Storage.PlayerPrefs.GetInt(FacebookManager.LoginPreference, 1));
    }
}
