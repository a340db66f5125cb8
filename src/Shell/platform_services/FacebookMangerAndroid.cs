using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>The receiver of the social network plug-in's login answers; it keeps the scripts' login handler.</summary>
[LuaApi]
public sealed class FacebookMangerAndroid : Singleton<FacebookMangerAndroid>
{
    /// <summary>The scripts' login handler.</summary>
    public IScriptCallback? luaFunction;

    /// <summary>The plug-in's login answer, handed to the scripts unread.</summary>
    public void LoginCallback(string json)
    {
        Debug.Log("FacebookMangerAndroid LoginCallback " + SecretText.ForLog(json));
        ScriptCallbacks.Answer(luaFunction, "FacebookMangerAndroid LoginCallback", json);
    }

    protected override void OnDestroy() => ScriptCallbacks.Release(ref luaFunction);
}
