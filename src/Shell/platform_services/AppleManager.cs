using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// Sign in with Apple for the scripts: the answer becomes {"accessToken", "appleId", "isSuccess"} for the
/// scripts' handler (empty texts and false on a failure).
/// </summary>
[LuaApi]
public sealed class AppleManager : Singleton<AppleManager>
{
    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The scripts' sign-in handler.</summary>
    public IScriptCallback? luaFunction;

    /// <summary>Adds the Sign in with Apple component to this object.</summary>
    public void Init()
    {
        if (GetComponent<SignInWithApple>() == null)
        {
            GameObject.AddComponent<SignInWithApple>();
        }
    }

    /// <summary>Sets the sign-in handler.</summary>
    public void SetOnAppleLoginHandler(NLua.LuaFunction? fn) => luaFunction = ScriptCallbacks.Replace(luaFunction, this, fn);

    /// <summary>Starts the login; the completion is <see cref="OnLogin"/>.</summary>
    public void LoginWithApple()
    {
        var component = GetComponent<SignInWithApple>();
        if (component == null)
        {
            Debug.LogError("AppleManager LoginWithApple: Init has not added the Sign in with Apple component");
            return;
        }

        component.Login();
    }

    /// <summary>The component's answer as the messenger delivers it: {"identityToken", "userId"} or {"error"}.</summary>
    public void OnAppleSignIn(string json)
    {
        try
        {
            using var answer = JsonDocument.Parse(json);
            var root = answer.RootElement;
            string? Member(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            OnLogin(Member("identityToken"), Member("userId"), Member("error") ?? (root.ValueKind == JsonValueKind.Object ? null : "malformed answer"));
        }
        catch (JsonException e)
        {
            OnLogin(null, null, "malformed answer: " + e.Message);
        }
    }

    /// <summary>The login's completion: a failure carries an error text.</summary>
    public void OnLogin(string? identityToken, string? userId, string? error)
    {
        var success = error == null;
        if (success)
        {
            Debug.Log("User apple login success");
            // The token is a credential: the log shows its length.
            Debug.Log("User apple login success idToken = " + SecretText.Masked(identityToken));
            Debug.Log("User apple login success userId = " + userId);
        }
        else
        {
            Debug.Log("User apple login fail error = " + error);
        }

        if (luaFunction == null)
        {
            return;
        }

        var result = new Dictionary<string, object>
        {
            ["accessToken"] = success ? identityToken ?? string.Empty : string.Empty,
            ["appleId"] = success ? userId ?? string.Empty : string.Empty,
            ["isSuccess"] = success,
        };
        var text = JsonSerializer.Serialize(result, Plain);
        Debug.Log(SecretText.ForLog(text));
        ScriptCallbacks.Answer(luaFunction, "AppleManager OnLogin", text);
    }

    protected override void OnDestroy() => ScriptCallbacks.Release(ref luaFunction);
}
