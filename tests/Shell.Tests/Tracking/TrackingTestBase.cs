using Shell.PlatformServices;
using Shell.Tests.Frame;

namespace Shell.Tests.Tracking;

/// <summary>A fresh process with a headless player, optionally with stand-in settings in its data folder.</summary>
public abstract class TrackingTestBase : PlayerTestBase
{
    protected static IReadOnlyList<TrackedEvent> Recorded => TrackingEventLog.Read(TrackingEventLog.FilePath);

    /// <summary>Writes "sdk_standin.json" into the data folder; call before the first use of a service.</summary>
    protected void WriteStandInSettings(string json) =>
        File.WriteAllText(Path.Combine(Player.DataPath, SdkStandInSettings.FileName), json);
}
