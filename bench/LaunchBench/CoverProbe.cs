using System.Collections;
using Engine.Core;
using Engine.Frame;
using Engine.Routines;
using Shell.Frame;
using Shell.LaunchUi;

namespace LaunchBench;

/// <summary>
/// Notes the moment the first frame that holds the cover screen has been drawn: the cover is looked for just
/// before each frame is drawn, and the moment is taken at the end of the frame that found it, after the
/// drawing backend has shown it. Lives on an object that outlives the start scene.
/// </summary>
internal sealed class CoverProbe : Behaviour
{
    private bool _inFrame;

    /// <summary>Called once, when the cover's first frame is out.</summary>
    public Action? Drawn { get; set; }

    protected override void Start()
    {
        Player.RequireCurrent().BeforeDraw += Look;
        StartCoroutine(Watch());
    }

    private void Look()
    {
        if (AppFacade.Instance.GetManager<UIManager>(ManagerName.UI)?.CoverLayer != null)
        {
            _inFrame = true;
            Player.RequireCurrent().BeforeDraw -= Look;
        }
    }

    private IEnumerator Watch()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (!_inFrame)
        {
            yield return endOfFrame;
        }

        Drawn?.Invoke();
    }
}
