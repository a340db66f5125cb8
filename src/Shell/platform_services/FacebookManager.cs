using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>Forwards events to the social network through the platform plug-in; sharing and purchases are not reported there.</summary>
public sealed class FacebookManager : Singleton<FacebookManager>
{
    /// <summary>The plug-in class that fronts the social network.</summary>
    public const string PluginClass = "com.game.facebook.FacebookHelper";

    /// <summary>Nothing to initialize: the plug-in starts the SDK itself.</summary>
    public void FBInit()
    {
    }

    /// <summary>Sends an event without parameters.</summary>
    public void LogCustomEvent(string eventName)
    {
        Debug.Log("FBLogApp " + eventName);
        PlatformPlugin.CallStatic<object>(PluginClass, "LogCustomEvent", eventName);
    }

    /// <summary>Sends an event with its parameters as JSON text, unread.</summary>
    public void LogCustomEventWithParams(string eventName, string paramsJson) =>
        PlatformPlugin.CallStatic<object>(PluginClass, "LogCustomEventWithParams", eventName, paramsJson);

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
}
