namespace Engine.World;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis, everywhere (the sun).</summary>
    Directional,

    /// <summary>
    /// Light from the object's position in every direction, fading smoothly to nothing at <see cref="Light.Range"/>
    /// (a lamp). It adds to lightmaps too, since a baked map holds only the light there was when it was baked.
    /// </summary>
    Point,
}
