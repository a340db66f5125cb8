using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Prepares a UI text fixed in the scene for display when it starts, as a localized text is prepared for a
/// UI text: a right-to-left text is written with Arabic digits. That is all the preparation left to do
/// here: the text's own layout joins the letters, orders the runs and wraps the lines against its font and
/// width each time it lays the text out, so the stored text stays in reading order. A text written into
/// the scene is in its own language whatever the player's, so the text decides, as for 3D texts
/// (<see cref="ArabicTextMeshFixer"/>).
/// </summary>
public sealed class ArabicTextFixer : Behaviour
{
    /// <summary>The UI text on this object, found when the component starts; null if it has none.</summary>
    public Text? textComponent;

    protected override void Start()
    {
        textComponent = GetComponent<Text>();
        if (textComponent != null)
        {
            textComponent.Content = ShownInUIText(textComponent.Content);
        }
    }

    /// <summary><paramref name="text"/> as a UI text shows it: with Arabic digits when it is right-to-left, otherwise unchanged.</summary>
    internal static string ShownInUIText(string text) =>
        ArabicDigits.IsRightToLeft(text) ? ArabicDigits.Apply(text, ArabicNumerals.Arabic) : text;
}
