/*
 * Checks that TimeUtils counts from the Unix epoch on the player's clock, which moves only when
 * the test advances it.
 */
using Engine.Frame;
using Shell.Utilities;

namespace Shell.Tests.Utilities;

public sealed class TimeUtilsTests
{
    [Fact]
    public void TimestampsCountFromTheUnixEpochOnTheEngineClock()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddSeconds(100));
        var data = Path.Combine(Path.GetTempPath(), "shell-time-" + Guid.NewGuid().ToString("N"));
        using (new Player(new PlayerOptions { Clock = clock, PersistentDataPath = data }))
        {
            Assert.Equal(100, TimeUtils.getTimestampInSeconds());
            Assert.Equal(100_000.0, TimeUtils.getTimestamp());
            clock.Advance(0.2505);
            // 100.2505 seconds are 100250.5 milliseconds with the fraction kept, while whole
            // seconds stay at 100.
            Assert.Equal(100_250.5, TimeUtils.getTimestamp(), 3);
            Assert.Equal(100, TimeUtils.getTimestampInSeconds());
        }

        Directory.Delete(data, recursive: true);
    }
}
