using Engine.UI;

namespace Shell.UI;

/// <summary>An input field that refuses halves of surrogate pairs (emoji outside the basic plane) as they are typed, after its content type's own rule.</summary>
public sealed class ShieldEmojiInputField : InputField
{
    protected override void Awake()
    {
        base.Awake();
        OnValidateInput = (text, pos, ch) => EmojiTranslate.CheckIsUnicode(Validate(text, pos, ch));
    }
}
