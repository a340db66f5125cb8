using Engine.Core;
using Engine.Frame;
using Engine.World;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Fades the automatic exposure of the post-processing profile on its object: <see cref="PlayAutoExposure"/>
/// raises both luminance bounds from 0 to 6 EV over <see cref="Timer"/> seconds of the engine clock (the
/// picture darkens), <see cref="ResetAutoExposure"/> lowers them from 6 back to 0. Without exposure settings
/// on the profile (or without a profile) both do nothing.
/// </summary>
[LuaApi]
public sealed class PostProcessController : Behaviour
{
    private const float Darkest = 6f;

    private AutoExposure? _autoExposure;

    /// <summary>Seconds a fade takes.</summary>
    public float Timer = 1f;

    /// <summary>Seconds of the current fade run so far; equal to <see cref="Timer"/> when none runs.</summary>
    public float currentTimer;

    /// <summary>Whether the current fade darkens (0 to 6 EV) or brightens (6 to 0 EV).</summary>
    public bool isIncrese = true;

    /// <summary>Starts the fade to dark.</summary>
    public void PlayAutoExposure() => Restart(true);

    /// <summary>Starts the fade back to the normal picture.</summary>
    public void ResetAutoExposure() => Restart(false);

    protected override void Start()
    {
        var profile = GetComponent<PostProcessProfile>();
        _autoExposure = profile != null && profile.TryGetSettings(out var settings) ? settings : null;
        currentTimer = Timer;
    }

    protected override void Update()
    {
        if (currentTimer >= Timer)
        {
            return;
        }

        currentTimer = Math.Min(Timer, currentTimer + Time.DeltaTime);
        Apply(currentTimer / Timer);
    }

    private void Restart(bool darken)
    {
        if (_autoExposure == null)
        {
            return;
        }

        isIncrese = darken;
        currentTimer = 0;

        // A fade of no length has nothing to run through: it lands at its end at once.
        if (Timer <= 0)
        {
            currentTimer = Timer;
            Apply(1);
        }
    }

    private void Apply(float t)
    {
        if (_autoExposure == null)
        {
            return;
        }

        var ev = isIncrese ? Darkest * t : Darkest * (1 - t);
        _autoExposure.MinLuminance = ev;
        _autoExposure.MaxLuminance = ev;
    }
}
