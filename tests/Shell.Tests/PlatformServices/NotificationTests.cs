/*
 * Drives the local notification service against a desktop plug-in that records the calls made to
 * it. The constructor installs the plug-in before a test first uses the service, and tests step
 * the player to let delays pass. Outcomes are read from the list of ids kept in PlayerPrefs, the
 * recorded calls, the log and the toasts on screen.
 */
using Engine.Logging;
using Engine.Storage;
using Shell.LaunchUi;
using Shell.PlatformServices;
using Shell.Tests.Frame;

namespace Shell.Tests.PlatformServices;

public sealed class NotificationTests : PlayerTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case starts with an empty
    /// call record and can compare exact counts.
    /// </summary>
    private readonly DesktopPlugin _plugin = new();

    public NotificationTests() => PlatformPlugin.Current = _plugin;

    private static LocalNotificationService Service => LocalNotificationService.Inst;

    /// <summary>
    /// Ids are joined with an equals sign in the order first scheduled: 5, 9, 5 gives 5=9, because
    /// the second 5 adds no entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 9, 5 }, "5=9")]
    [InlineData(new[] { 12 }, "12")]
    [InlineData(new[] { 3, 7, 12, 7, 3 }, "3=7=12")]
    public void Scheduled_ids_are_stored_once_each_in_order(int[] ids, string stored)
    {
        foreach (var id in ids)
        {
            Service.CreateNotification("text " + id, id, 60, 0);
        }

        Assert.Equal(stored, PlayerPrefs.GetString(LocalNotificationService.ListKey, string.Empty));

        // The next start cancels them all and keeps the list for the start after.
        Service.Init();
        // One cancel call for each stored id, so 5=9 needs two.
        Assert.Equal(stored.Split('=').Length, _plugin.Calls.Count(c => c == LocalNotificationService.PluginClass + ".cancelNotification"));
        Assert.Equal(stored, PlayerPrefs.GetString(LocalNotificationService.ListKey, string.Empty));
        // Goes past the 60 second delay, when a notification that was still scheduled would show
        // up in the log.
        Player.StepSeconds(61);
        Assert.DoesNotContain(Player.LogLines(), l => l.StartsWith("notification 5:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last value counts plug-in calls: 0 where the service turns the id down itself, 1 where
    /// the id is accepted and the plug-in finds nothing under it.
    /// </summary>
    [Theory]
    [InlineData("40000", "LocalNotificationService CancelNotification 40000 failed", 0)]
    [InlineData("seven", "LocalNotificationService CancelNotification seven failed", 0)]
    [InlineData("77", "notification stand-in: nothing scheduled under 77 to cancel", 1)]
    public void Cancelling_a_bad_or_unknown_id_is_a_log_line(string id, string line, int calls)
    {
        Service.CancelNotification(id);

        Assert.Contains(Player.LogLines(), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(calls, _plugin.Calls.Count);
    }

    [Fact]
    public void A_notification_is_delivered_after_its_delay_as_a_toast_and_a_log_line_and_repeats()
    {
        var screens = ServiceScreens.GetInstance()!;
        // Id 4 is due at 10 seconds and then every 30. Id 6 would be due at 5, so its cancelling
        // must already show at the 9.9 second check.
        Service.CreateNotification("Your troops are ready", 4, 10, 30);
        Service.CreateNotification("Cancelled before it fires", 6, 5, 0);
        Service.CancelNotification("6");

        Player.StepSeconds(9.9);
        Assert.Empty(screens.Toasts);

        Player.StepSeconds(0.2);
        Assert.Contains("notification 4: Your troops are ready", Player.LogLines(LogType.Log));
        var toast = Assert.Single(screens.Toasts);
        Assert.Equal("Your troops are ready", toast.Transform.Find("Text")!.GameObject.GetComponent<Engine.UI.Text>()!.Content);
        Assert.DoesNotContain(Player.LogLines(), l => l.StartsWith("notification 6:", StringComparison.Ordinal));

        // The total is now 40.1 seconds, just past the repeat at 10 + 30, so exactly two
        // deliveries are expected.
        Player.StepSeconds(30);
        Assert.Equal(2, Player.LogLines().Count(l => l == "notification 4: Your troops are ready"));
        Assert.Contains(TrackingEventLog.Read(TrackingEventLog.FilePath), e => e.Name == LocalNotificationService.PluginClass + ".createNotification" && e["arg0"] == "Your troops are ready");
    }
}
