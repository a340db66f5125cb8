using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// For a UI text fixed in the scene data: when started, replaces the text of the <see cref="Text"/> on its
/// object by its shaped form wrapped to the text's width, with Arabic digits, when the text is right-to-left.
/// Other texts are left as they are, since right-to-left reordering would turn their words around.
/// </summary>
public sealed class ArabicTextFixer : Behaviour
{
    /// <summary>The UI text on this object, found when the component starts.</summary>
    public Text? textComponent;

    protected override void Start()
    {
        textComponent = GetComponent<Text>();
        if (textComponent == null || !ArabicShaper.IsRightToLeft(textComponent.Content))
        {
            return;
        }

        var target = new UITextWrapTarget(textComponent);
        textComponent.Content = ArabicShaper.ShapeWrapped(textComponent.Content, ArabicNumerals.Arabic, target);
    }
}
