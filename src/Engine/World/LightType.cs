namespace Engine.World;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis, everywhere (the sun).</summary>
    Directional,

    /// <summary>
    /// Light from the object's position in every direction, fading to nothing at <see cref="Light.Range"/>. Kept
    /// for scripts and tools; the lit shader draws the directional light and the ambient light only.
    /// </summary>
    Point,
}
