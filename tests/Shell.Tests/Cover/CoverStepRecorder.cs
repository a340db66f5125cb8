using Engine.Core;
using Shell.LaunchUi;
using Shell.Update;

namespace Shell.Tests.Cover;

/// <summary>Records each cover step at the end of every frame, so a step that lasts one frame is seen too.</summary>
public sealed class CoverStepRecorder : Behaviour
{
    public List<UpdateStep> Steps { get; } = [];

    protected override void LateUpdate()
    {
        if (GetComponent<CoverScene>() is { } cover && (Steps.Count == 0 || Steps[^1] != cover.CurStep))
        {
            Steps.Add(cover.CurStep);
        }
    }
}
