using System.Globalization;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// The desktop's notification centre: a notification is delivered after its delay on the engine clock as a
/// log line and a toast in the window (shown for "notifications"."toastSeconds" of the stand-in file), again
/// after every repeat interval; scheduling an id again replaces it, and cancelling removes it.
/// </summary>
internal sealed class DesktopNotifications : IPluginStandIn
{
    // The generation of each scheduled id: a timer that finds another generation was replaced or cancelled.
    private readonly Dictionary<int, long> _scheduled = [];
    private long _generation;

    public object? Call(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "createNotification" when args.Length >= 4:
                Schedule(Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? string.Empty, Convert.ToInt32(args[1], CultureInfo.InvariantCulture),
                    Convert.ToInt32(args[2], CultureInfo.InvariantCulture), Convert.ToInt32(args[3], CultureInfo.InvariantCulture));
                break;
            case "cancelNotification" when args.Length >= 1:
                Cancel(Convert.ToInt32(args[0], CultureInfo.InvariantCulture));
                break;
            default:
                Debug.LogWarning("notification stand-in: the plug-in has no method " + methodName + " with " + args.Length + " arguments");
                break;
        }

        return null;
    }

    private void Schedule(string content, int id, int seconds, int repeat)
    {
        var generation = ++_generation;
        _scheduled[id] = generation;
        Debug.Log("notification stand-in: " + id + " scheduled in " + seconds + " s" + (repeat > 0 ? ", every " + repeat + " s after" : string.Empty));
        Arm(content, id, generation, seconds, repeat);
    }

    private void Arm(string content, int id, long generation, int seconds, int repeat) =>
        PluginMessenger.After(seconds, () =>
        {
            if (!_scheduled.TryGetValue(id, out var current) || current != generation)
            {
                return;
            }

            Debug.Log("notification " + id + ": " + content);
            var toastSeconds = SdkStandInSettings.Load().Seconds("notifications", "toastSeconds", 4);
            AppFacade.Instance.SendMessageCommand(StandInMessages.ShowNotification, new StandInToast(id, content, toastSeconds));
            if (repeat > 0)
            {
                Arm(content, id, generation, repeat, repeat);
            }
            else
            {
                _scheduled.Remove(id);
            }
        });

    private void Cancel(int id)
    {
        if (_scheduled.Remove(id))
        {
            Debug.Log("notification stand-in: " + id + " cancelled");
        }
        else
        {
            Debug.Log("notification stand-in: nothing scheduled under " + id + " to cancel");
        }
    }
}
