namespace Engine.World;

/// <summary>
/// Automatic-exposure settings of a post-processing profile. The exposure applied is the scene's assumed
/// average of 0 EV held within [<see cref="MinLuminance"/>, <see cref="MaxLuminance"/>]; the image is then
/// scaled by 2^-EV. So a range that holds 0 leaves the picture as it is, and a range raised to 6 EV makes it
/// 1/64 as bright (near black), while a range lowered below 0 brightens it.
/// </summary>
public sealed class AutoExposure
{
    public bool Enabled { get; set; } = true;

    /// <summary>The lowest exposure the adaptation may reach, in EV.</summary>
    public float MinLuminance { get; set; }

    /// <summary>The highest exposure the adaptation may reach, in EV.</summary>
    public float MaxLuminance { get; set; }

    /// <summary>The exposure in EV: 0 held within the range (its bounds in either order).</summary>
    public float ExposureEv => Math.Clamp(0f, Math.Min(MinLuminance, MaxLuminance), Math.Max(MinLuminance, MaxLuminance));

    /// <summary>What the image's colours are multiplied by: 2^-EV, or 1 when the settings are disabled.</summary>
    public float Factor => Enabled ? MathF.Pow(2f, -ExposureEv) : 1f;
}
