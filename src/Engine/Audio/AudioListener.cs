namespace Engine.Audio;

/// <summary>
/// The ears of the scene. One listener hears: the first one enabled, while it stays enabled; another enabled
/// beside it logs a warning and hears nothing until the first goes. With no listener enabled, sources keep
/// playing on the clock (their time moves and clips end) but nothing is heard. Sound is not placed in space:
/// the listener's position changes nothing.
/// </summary>
public sealed class AudioListener : Core.Behaviour
{
    /// <summary>The master volume of every source, from 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.Volume;
        set => AudioSystem.Current.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether this is the listener that hears.</summary>
    public bool IsHearing => AudioSystem.Current.Listener == this;

    protected internal override void OnEnable() => AudioSystem.Current.Add(this);

    protected internal override void OnDisable() => AudioSystem.Current.Remove(this);
}
