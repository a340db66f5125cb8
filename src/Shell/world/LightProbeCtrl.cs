using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.World;

namespace Shell.World;

/// <summary>
/// Swaps the scene's light probes for its own while <see cref="active"/> is set. A routine looks once per
/// frame, so setting and clearing the flag within one frame goes unnoticed. The routine runs while the
/// component is enabled; disabling or destroying it while its probes are in use puts back the set it replaced,
/// so a removed object never leaves its lighting behind, and enabling it again resumes the watch.
/// </summary>
public sealed class LightProbeCtrl : Behaviour
{
    private Coroutine? _watch;
    private bool _installed;

    /// <summary>The probes to use while active.</summary>
    public LightProbes? targetLightProbes;

    /// <summary>Whether this component's probes should light the scene.</summary>
    public bool active;

    /// <summary>The probes that were in use when this component's were installed.</summary>
    public LightProbes? cache;

    protected override void OnEnable() => _watch = StartCoroutine(Watch());

    protected override void OnDisable()
    {
        StopCoroutine(_watch);
        Restore();
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return new WaitUntil(() => active);
            cache = LightmapSettings.LightProbes;
            LightmapSettings.LightProbes = targetLightProbes;
            _installed = true;
            yield return new WaitUntil(() => !active);
            Restore();
        }
    }

    private void Restore()
    {
        if (_installed)
        {
            _installed = false;
            LightmapSettings.LightProbes = cache;
        }
    }
}
