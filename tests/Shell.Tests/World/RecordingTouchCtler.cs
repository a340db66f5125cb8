/*
 * Overrides the gesture hooks of the touch controller so that each adds a word to Calls, which a
 * test can compare as one ordered list.
 */
using System.Numerics;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>A touch controller that writes down every gesture it is handed, in order.</summary>
public sealed class RecordingTouchCtler : BaseTouchCtler
{
    public List<string> Calls { get; } = [];

    protected override void _OnMouseButtonMove(Vector3 mScreenPos)
    {
        Calls.Add("move");
        // The base runs after the entry is written, so hooks it raises in turn are listed after
        // "move".
        base._OnMouseButtonMove(mScreenPos);
    }

    /// <summary>
    /// The base is not called, so the move is recorded without being carried out.
    /// </summary>
    protected override void _MoveCamera(Vector3 delta, Vector3 mScreenPos) => Calls.Add("camera " + delta.X);

    protected override void _OnMultiTouch() => Calls.Add("multi");

    protected override void _OnPress(Vector3 mScreenPos)
    {
        Calls.Add("press");
        base._OnPress(mScreenPos);
    }

    protected override void _OnClick(Vector3 mScreenPos)
    {
        Calls.Add("click");
        base._OnClick(mScreenPos);
    }

    protected override void _OnTouchEnd(Vector3 mScreenPos) => Calls.Add("end");
}
