using Engine.Core;
using Engine.World;

namespace Shell.UI;

/// <summary>
/// Prepares a 3D text fixed in the scene for display when it starts: a right-to-left text is written with
/// Latin digits, as the shell's own stand-alone texts are. Joining and direction are the text layout's,
/// which shapes the text where it lays it out.
/// </summary>
public sealed class ArabicTextMeshFixer : Behaviour
{
    protected override void Start()
    {
        var text = GetComponent<TextMesh>();
        if (text != null && ArabicDigits.IsRightToLeft(text.Text))
        {
            text.Text = ArabicDigits.Apply(text.Text, ArabicNumerals.Latin);
        }
    }
}
