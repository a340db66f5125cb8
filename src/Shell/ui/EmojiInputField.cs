using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// An input field for chat: it keeps what the player typed (<see cref="OriginalText"/>, emoji included) and
/// shows the translated form, where known emoji are tags that an emoji text draws as pictures. While the
/// field is edited it shows, and its keyboard opens with, the original text; when it is left, the
/// translation is shown without the characters it cannot show (unknown emoji, dingbats).
/// </summary>
[LuaApi]
public sealed class EmojiInputField : InputField
{
    private readonly CharacterPatterns _patterns = new();
    private string _originalStr = string.Empty;
    private string _translatedStr = string.Empty;

    /// <summary>The text as the player typed it. Setting it shows its translation.</summary>
    public string OriginalText
    {
        get => _originalStr;
        set
        {
            _originalStr = value ?? string.Empty;
            if (IsFocused)
            {
                // Being edited: the edit goes on from the new text.
                SetTextWithoutNotify(_originalStr);
                return;
            }

            _translatedStr = EmojiTranslate.Translate(_originalStr);
            ShowUnlimited(_translatedStr);
        }
    }

    /// <summary>The form shown when the field is not being edited.</summary>
    public string TranslatedText => _translatedStr;

    public override void OnSelect(PointerEventData? eventData)
    {
        ShowOriginalForEditing();
        base.OnSelect(eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        ShowOriginalForEditing();
        base.OnPointerClick(eventData);
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        ShowTranslated();
    }

    protected override void Awake()
    {
        base.Awake();
        OnEndEdit.AddListener(edited =>
        {
            _originalStr = edited;
            ShowTranslated();
        });
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Keyboard != null)
        {
            _originalStr = Keyboard.Text;
        }
    }

    // Before the keyboard opens: the field, and so the keyboard it opens with, holds the untranslated text.
    private void ShowOriginalForEditing()
    {
        if (!IsFocused && IsInteractable())
        {
            SetTextWithoutNotify(_originalStr);
        }
    }

    private void ShowTranslated()
    {
        var translated = EmojiTranslate.Translate(_originalStr);
        var kept = new char[translated.Length];
        var count = 0;
        foreach (var c in translated)
        {
            if (!_patterns.Matches(c))
            {
                kept[count++] = c;
            }
        }

        _translatedStr = new string(kept, 0, count);
        ShowUnlimited(_translatedStr);
    }

    // The character limit holds for what the player types; a tag is longer than its emoji, and a shown
    // translation cut at the limit would end in half a tag.
    private void ShowUnlimited(string shown)
    {
        var limit = CharacterLimit;
        CharacterLimit = 0;
        SetTextWithoutNotify(shown);
        CharacterLimit = limit;
    }
}
