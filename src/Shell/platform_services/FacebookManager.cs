using System.Text.Json;
using Engine.Logging;
using Engine.Storage;
using Shell.Frame;
using LuaFunction = NLua.LuaFunction;

namespace Shell.PlatformServices;

/// <summary>Forwards events to the social network through the platform plug-in; sharing and purchases are not reported there.</summary>
[LuaApi]
public sealed class FacebookManager : Singleton<FacebookManager>
{
    /// <summary>The plug-in class that fronts the social network.</summary>
    public const string PluginClass = "com.game.facebook.FacebookHelper";

    /// <summary>Nothing to initialize: the plug-in starts the SDK itself.</summary>
    public void FBInit()
    {
    }

    /// <summary>The service name of these events in the desktop tracking record.</summary>
    public const string Service = "social";

    /// <summary>The stored preference that tells whether the player signed in with the social network.</summary>
    public const string LoginPreference = "FB_LOGIN";

    /// <summary>The scripts' share handler; stored only, since sharing is not offered.</summary>
    public IScriptCallback? shareLuaFunction;

    /// <summary>Sets the login handler, kept by the plug-in's receiver.</summary>
    public void SetOnFacebookLoginHandler(LuaFunction? fn)
    {
        var receiver = FacebookMangerAndroid.GetInstance()!;
        receiver.luaFunction = ScriptCallbacks.Replace(receiver.luaFunction, receiver, fn);
    }

    /// <summary>Sets the share handler.</summary>
    public void SetOnFacebookShareHandler(LuaFunction? fn) => shareLuaFunction = ScriptCallbacks.Replace(shareLuaFunction, this, fn);

    /// <summary>Starts the login; the answer reaches <see cref="FacebookMangerAndroid.LoginCallback"/>.</summary>
    public void LoginFB()
    {
        Debug.Log("FacebookMangerAndroid  LoginFB");
        FacebookMangerAndroid.GetInstance();
        PlatformPlugin.CallStatic<object>(PluginClass, "login");
    }

    /// <summary>Signs the player out of the social network.</summary>
    public void LogoutFB()
    {
        Debug.Log("FacebookMangerAndroid  LogoutFB");
        PlatformPlugin.CallStatic<object>(PluginClass, "logout");
    }

    /// <summary>Only forgets the login in the stored preferences.</summary>
    public void LogoutFBWithoutLoadScene() => PlayerPrefs.SetInt(LoginPreference, 0);

    /// <summary>Sends an event without parameters.</summary>
    public void LogCustomEvent(string eventName)
    {
        Debug.Log("FBLogApp " + eventName);
        PlatformPlugin.CallStatic<object>(PluginClass, "LogCustomEvent", eventName);
        RecordOnDesktop(eventName, []);
    }

    /// <summary>Sends an event with its parameters as JSON text, unread.</summary>
    public void LogCustomEventWithParams(string eventName, string paramsJson)
    {
        PlatformPlugin.CallStatic<object>(PluginClass, "LogCustomEventWithParams", eventName, paramsJson);
        RecordOnDesktop(eventName, ReadForRecord(paramsJson));
    }

    /// <summary>Purchases are reported to the attribution service only.</summary>
    public void LogPurchase(float price)
    {
    }

    /// <summary>The player's name is not fetched from the social network.</summary>
    public void DownloadFBName()
    {
    }

    /// <summary>Sharing is not offered.</summary>
    public void FBShareCustom(string title, string description, string imageUrl, string link)
    {
    }

    /// <summary>Sharing is not offered.</summary>
    public void FBShareFeed(string link, string title, string caption, string description, string picture)
    {
    }

    protected override void OnDestroy()
    {
        ScriptCallbacks.Release(ref shareLuaFunction);
        if (FacebookMangerAndroid.Existing is { } receiver)
        {
            ScriptCallbacks.Release(ref receiver.luaFunction);
        }
    }

    // The desktop plug-in stand-in has no social network behind it, so the event joins the other services'
    // events in the tracking record, where a person follows the launch.
    private static void RecordOnDesktop(string eventName, List<KeyValuePair<string, string>> parameters)
    {
        if (PlatformPlugin.Current is DesktopPlugin)
        {
            TrackingEventLog.Record(Service, eventName, parameters);
        }
    }

    // The plug-in takes the text as it is; the record shows an object's properties, or the text itself.
    private static List<KeyValuePair<string, string>> ReadForRecord(string paramsJson)
    {
        try
        {
            return TrackingParams.Parse(paramsJson);
        }
        catch (JsonException)
        {
            return [new KeyValuePair<string, string>("params", paramsJson)];
        }
    }
}
