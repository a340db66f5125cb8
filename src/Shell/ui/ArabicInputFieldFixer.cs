using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Keeps a copy of an input field's text as it was typed (<see cref="CopyText"/>) and writes it back in the
/// form the field shows it (<see cref="CorrectText"/>): a right-to-left text with Arabic digits. Joining,
/// direction and wrapping are the field's text layout's.
/// </summary>
public sealed class ArabicInputFieldFixer : Behaviour
{
    /// <summary>The field's text as copied by <see cref="CopyText"/>; null until something is copied or set.</summary>
    public string? text;

    /// <summary>Copies the text of the input field on this object into <see cref="text"/>.</summary>
    public void CopyText()
    {
        var field = GetComponent<InputField>();
        if (field != null)
        {
            text = field.Text;
        }
    }

    /// <summary>
    /// Writes <see cref="text"/> in its shown form into the input field on this object. The correction is
    /// not an edit, so the field's value-changed listeners are not told (one that copies the text would
    /// otherwise take the corrected form for the typed one). Before anything was copied there is nothing to
    /// write back: the field keeps what the player typed.
    /// </summary>
    public void CorrectText()
    {
        if (text != null)
        {
            GetComponent<InputField>()?.SetTextWithoutNotify(ArabicTextFixer.ShownInUIText(text));
        }
    }
}
