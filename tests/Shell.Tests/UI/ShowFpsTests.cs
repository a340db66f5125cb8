/*
 * Steps a player with a fixed frame length and reads the label the frame rate counter builds.
 */
using Engine.Core;
using Engine.Frame;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class ShowFpsTests : StyleTestBase
{
    [Theory]
    [InlineData(60, 1f, "Fps: 60.00")]
    [InlineData(60, 0.5f, "Fps: 30.00")]
    [InlineData(25, 1f, "Fps: 25.00")]
    public void The_label_shows_the_mean_frame_rate_of_each_half_second_scaled_by_the_time_scale(int rate, float timeScale, string label)
    {
        Player.FrameSeconds = 1.0 / rate;
        Time.TimeScale = timeScale;
        var host = new GameObject("Fps");
        ShowFPS.Initialize(host);
        // A second call must not replace the first counter, so Current stays on the first host.
        ShowFPS.Initialize(new GameObject("Second"));
        Assert.Same(host.GetComponent<ShowFPS>(), ShowFPS.Current);

        // Two seconds of frames: 120 at a rate of 60, 50 at 25.
        Player.Step(rate * 2);
        Assert.Equal(label, ShowFPS.Current!.Label);
    }
}
