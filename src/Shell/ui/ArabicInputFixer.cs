using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// For an input field that shows right-to-left text: <see cref="CopyText"/> keeps the field's text as typed
/// (logical order) in <see cref="text"/>, and <see cref="CorrectText"/> writes its shaped display form, with
/// Arabic digits, back into the field. The typed text stays the one to send anywhere.
/// </summary>
public sealed class ArabicInputFixer : Behaviour
{
    /// <summary>The field's text as typed, from the last <see cref="CopyText"/>.</summary>
    public string text = string.Empty;

    /// <summary>Keeps the field's current text.</summary>
    public void CopyText()
    {
        if (GetComponent<InputField>() is { } field)
        {
            text = field.Text;
        }
    }

    /// <summary>Shows the kept text shaped in the field, without raising its change events.</summary>
    public void CorrectText()
    {
        if (GetComponent<InputField>() is { } field)
        {
            field.SetTextWithoutNotify(ArabicShaper.IsRightToLeft(text) ? ArabicShaper.Shape(text, ArabicNumerals.Arabic) : text);
        }
    }
}
