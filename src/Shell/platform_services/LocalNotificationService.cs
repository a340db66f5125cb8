using System.Globalization;
using Engine.Logging;
using Engine.Storage;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// Schedules and cancels the device's notifications through the notification plug-in, and keeps every id it
/// scheduled in the stored preference "NotificationList" (ids joined by '='), so that the next start can
/// cancel them all.
/// </summary>
[LuaApi]
public sealed class LocalNotificationService
{
    /// <summary>The notification half of the plug-in.</summary>
    public const string PluginClass = "com.utility.notification.NotificationHelper";

    /// <summary>The stored preference of the scheduled ids.</summary>
    public const string ListKey = "NotificationList";

    private static LocalNotificationService? _inst;

    static LocalNotificationService() => ProcessState.OnReset(() => _inst = null);

    private LocalNotificationService()
    {
    }

    /// <summary>The shared instance, made on first use.</summary>
    public static LocalNotificationService Inst => _inst ??= new LocalNotificationService();

    /// <summary>Cancels every notification scheduled before.</summary>
    public void Init() => RemoveAllNotifications();

    /// <summary>Cancels every stored id, in order; the stored list stays as it is.</summary>
    public void RemoveAllNotifications()
    {
        foreach (var id in StoredIds())
        {
            CancelNotification(id);
        }
    }

    /// <summary>Schedules <paramref name="content"/> under <paramref name="notId"/> after <paramref name="seconds"/>, repeating every <paramref name="deltaTime"/> seconds when positive.</summary>
    public void CreateNotification(string content, int notId, int seconds, int deltaTime)
    {
        try
        {
            PlatformPlugin.Current.CallStatic(PluginClass, "createNotification", content, notId, seconds, deltaTime);
        }
        catch (Exception e)
        {
            Debug.LogError("LocalNotificationService CreateNotification failed: " + e.Message);
            return;
        }

        var id = notId.ToString(CultureInfo.InvariantCulture);
        var ids = StoredIds();
        if (!ids.Contains(id))
        {
            ids.Add(id);
        }

        PlayerPrefs.SetString(ListKey, string.Join('=', ids));
    }

    /// <summary>Cancels the notification of that id (a 16-bit number as text); the stored list stays as it is.</summary>
    public void CancelNotification(string notId)
    {
        try
        {
            var id = short.Parse(notId, NumberStyles.Integer, CultureInfo.InvariantCulture);
            PlatformPlugin.Current.CallStatic(PluginClass, "cancelNotification", id);
        }
        catch (Exception e)
        {
            Debug.LogError("LocalNotificationService CancelNotification " + notId + " failed: " + e.Message);
        }
    }

    /// <summary>Nothing to register on this platform.</summary>
    public void IOSRegisterNotificationServices()
    {
    }

    /// <summary>Nothing to do on this platform.</summary>
    public void IOSNotificationMessage(string content, int seconds)
    {
    }

    /// <summary>Nothing to do on this platform.</summary>
    public void IOSCleanNotification()
    {
    }

    /// <summary>Nothing to do on this platform.</summary>
    public void IOSWaitOneFrameClear()
    {
    }

    private static List<string> StoredIds() =>
        [.. PlayerPrefs.GetString(ListKey, string.Empty).Split('=', StringSplitOptions.RemoveEmptyEntries)];
}
