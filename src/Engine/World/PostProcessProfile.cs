using Engine.Core;

namespace Engine.World;

/// <summary>
/// Post-processing of the cameras' images. A camera uses the enabled profile on its own object, or else the
/// first enabled global profile in the scene that is not on another camera's object. Only automatic exposure
/// is applied.
/// </summary>
public sealed class PostProcessProfile : Behaviour
{
    /// <summary>Whether cameras without a profile of their own use this one (unless it sits on a camera's object).</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>The automatic-exposure settings, or null when the profile has none.</summary>
    public AutoExposure? AutoExposure { get; set; }

    /// <summary>Gives back the automatic-exposure settings; false when the profile has none.</summary>
    public bool TryGetSettings(out AutoExposure settings)
    {
        settings = AutoExposure!;
        return AutoExposure != null;
    }

    protected internal override void OnEnable() => WorldSystem.Current.Register(this);

    protected internal override void OnDisable() => WorldSystem.Current.Unregister(this);
}
