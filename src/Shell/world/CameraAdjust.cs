using Engine.Core;
using Engine.Platform;
using Engine.World;

namespace Shell.World;

/// <summary>
/// Widens the view of the camera on its object for screens taller than the 1280 × 720 reference, so a
/// scene framed for a wide screen keeps its width on a tall one: the view grows by the factor the
/// reference height would grow to fill the screen at the reference width. Wider screens keep the view as
/// framed. Runs once, when the component is created. An orthographic size grows by the factor; a
/// perspective view grows so that its half-height at any distance does (the tangent of half the field of
/// view grows by the factor), which is the same for small angles and, unlike multiplying the angle, never
/// passes 180 degrees on a phone held upright.
/// </summary>
public sealed class CameraAdjust : Behaviour
{
    private const int ReferenceWidth = 1280;
    private const int ReferenceHeight = 720;

    /// <summary>
    /// The factor a view framed for the reference screen grows by on a screen of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels: the reference height scaled to the screen's shape at the reference
    /// width, rounded to whole pixels (halves to even), over the reference height.
    /// </summary>
    public static double ViewFactor(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)height * ReferenceWidth <= (long)width * ReferenceHeight)
        {
            return 1;
        }

        // Whole numbers throughout, so a height that falls exactly on a half rounds to even on every machine.
        var scaled = (long)ReferenceWidth * height;
        var whole = Math.DivRem(scaled, width, out var remainder);
        var twice = 2 * remainder;
        if (twice > width || (twice == width && whole % 2 == 1))
        {
            whole++;
        }

        return (double)whole / ReferenceHeight;
    }

    protected override void Awake()
    {
        if (GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        var factor = (float)ViewFactor(Screen.Width, Screen.Height);
        if (camera.Orthographic)
        {
            camera.OrthographicSize *= factor;
        }
        else
        {
            var halfAngle = camera.FieldOfView * MathF.PI / 360f;
            camera.FieldOfView = MathF.Atan(MathF.Tan(halfAngle) * factor) * 360f / MathF.PI;
        }
    }
}
