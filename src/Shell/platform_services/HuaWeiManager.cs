using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// The second store's sign-in, which its plug-in drives on its own: the answer arrives as <see cref="OnSignIn"/>
/// and goes to the scripts' handler unread.
/// </summary>
[LuaApi]
public sealed class HuaWeiManager : Singleton<HuaWeiManager>
{
    /// <summary>The name of the second store's plug-in side in the desktop tracking record.</summary>
    public const string PluginSide = "secondStore";

    /// <summary>The scripts' sign-in handler.</summary>
    public IScriptCallback? loginFunction;

    /// <summary>Sets the sign-in handler.</summary>
    public void SetOnLoginHandler(NLua.LuaFunction? fn) => loginFunction = ScriptCallbacks.Replace(loginFunction, this, fn);

    /// <summary>
    /// Nothing to start on a device: the store's plug-in signs in by itself. The desktop stand-in has no
    /// such side, so here it plays what that side would send.
    /// </summary>
    public void Login()
    {
        if (PlatformPlugin.Current is DesktopPlugin desktop)
        {
            desktop.PlaySecondStoreSignIn();
        }
    }

    /// <summary>The plug-in's sign-in answer, handed to the scripts unread.</summary>
    public void OnSignIn(string json)
    {
        Debug.Log("OnSignIn： " + SecretText.ForLog(json));
        ScriptCallbacks.Answer(loginFunction, "HuaWeiManager OnSignIn", json);
    }

    protected override void OnDestroy() => ScriptCallbacks.Release(ref loginFunction);
}
