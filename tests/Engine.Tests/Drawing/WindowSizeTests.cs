/*
 * Checks the size a window gets on a given monitor when it may fill 90% of it. For 1280 × 720 on
 * 800 × 600 the limit is 720 × 540, and width decides, giving 720 × 405.
 */
using Engine.Drawing;

namespace Engine.Tests.Drawing;

public sealed class WindowSizeTests
{
    /// <summary>
    /// A monitor of 0 × 0 leaves the size alone, and a tiny one stops at 320 × 240, where the
    /// aspect is given up.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 800, 600, 720, 405)]
    [InlineData(1280, 720, 1280, 720, 1152, 648)]
    [InlineData(1280, 720, 2560, 1440, 1280, 720)]
    [InlineData(720, 1280, 1920, 1080, 547, 972)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 300, 200, 320, 240)]
    public void AWindowThatDoesNotFitTheMonitorShrinksKeepingItsAspect(int width, int height, int monitorWidth, int monitorHeight, int fittedWidth, int fittedHeight) =>
        Assert.Equal((fittedWidth, fittedHeight), RaylibDrawingBackend.FitSize(width, height, monitorWidth, monitorHeight, 0.9f));
}
