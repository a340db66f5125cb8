using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using InputQuery = Engine.Input.Input;

namespace Engine.UI;

/// <summary>
/// A single-line text field. A click focuses it (and opens the on-screen keyboard stand-in); while focused
/// it takes typed text one character at a time: each character passes the character limit, then the
/// validation callback (or, without one, the content type's own rule), and a result of '\0' drops it.
/// Backspace, Delete, the arrows, Home and End edit; Ctrl+V pastes the clipboard; Return ends the edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>The longest text one paste takes.</summary>
    public const int MaxPasteLength = 4096;

    private string _text = string.Empty;
    private string _keyboardSeen = string.Empty;
    private Image? _caret;

    /// <summary>Checks one typed character: the text so far, where it goes, the character; returns it, another one, or '\0' to drop it.</summary>
    public delegate char InputValidator(string text, int charIndex, char addedChar);

    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Password,
    }

    /// <summary>The text component that shows the field's text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType Content { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputValidator? OnValidateInput { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>The on-screen keyboard while focused.</summary>
    public TouchScreenKeyboard? Keyboard { get; private set; }

    public int CaretPosition { get; set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        Keyboard = TouchScreenKeyboard.Open(_text);
        _keyboardSeen = _text;
        CaretPosition = _text.Length;
        SelectionAnchorPosition = 0;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Keyboard?.Close(TouchScreenKeyboard.KeyboardStatus.Done);
        Keyboard = null;
        SelectionAnchorPosition = CaretPosition;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Offers one character as if typed at the caret; returns whether it was taken.</summary>
    public bool Append(char c)
    {
        if (CharacterLimit > 0 && _text.Length - SelectionLength >= CharacterLimit)
        {
            return false;
        }

        var insertAt = SelectionStart;
        if (OnValidateInput != null)
        {
            c = OnValidateInput(_text, insertAt, c);
        }
        else if (Content != ContentType.Standard)
        {
            c = Validate(_text, insertAt, c);
        }

        if (c == '\0')
        {
            return false;
        }

        Replace(c.ToString());
        return true;
    }

    /// <summary>
    /// Offers a text as if typed at the caret, character by character through the same checks (what the
    /// validation drops is dropped). A text that is not valid UTF-16, or that would not fit, is refused whole
    /// with a logged warning and the field keeps what it had.
    /// </summary>
    public bool Paste(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - SelectionLength) : MaxPasteLength;
        if (text.Length > Math.Min(room, MaxPasteLength))
        {
            Debug.LogWarning("InputField " + Name + ": paste of " + text.Length + " characters refused, there is room for " + Math.Min(room, MaxPasteLength));
            return false;
        }

        if (!IsValidUtf16(text))
        {
            Debug.LogWarning("InputField " + Name + ": paste refused, the text is not valid UTF-16 (half of a surrogate pair)");
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                Append(c);
            }
        }

        return true;
    }

    /// <summary>The content type's own rule for a typed character.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Content switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) ? ch : '\0',
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) || (ch == '.' && !text.Contains('.')) ? ch : '\0',
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch) ? ch : '\0',
            _ => ch,
        };
    }

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<Text>();
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        foreach (var c in InputQuery.InputString)
        {
            if (c is '\n' or '\r')
            {
                DeactivateInputField();
                return;
            }

            if (c != '\b' && !char.IsControl(c))
            {
                Append(c);
            }
        }

        EditKeys();
    }

    protected internal override void LateUpdate()
    {
        if (IsFocused && Keyboard != null)
        {
            if (Keyboard.Text != _keyboardSeen)
            {
                // Text set on the keyboard by code comes back through the same validation as typing.
                var incoming = Keyboard.Text;
                SetText(string.Empty, false);
                foreach (var c in incoming)
                {
                    Append(c);
                }
            }

            Keyboard.Text = _keyboardSeen = _text;
        }

        UpdateCaret();
    }

    private static bool IsValidUtf16(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    private int SelectionStart => Math.Min(CaretPosition, SelectionAnchorPosition);

    private int SelectionLength => Math.Abs(CaretPosition - SelectionAnchorPosition);

    private void EditKeys()
    {
        var ctrl = InputQuery.GetKey(KeyCode.LeftControl) || InputQuery.GetKey(KeyCode.RightControl);
        if (ctrl && InputQuery.GetKeyDown(KeyCode.A))
        {
            SelectionAnchorPosition = 0;
            CaretPosition = _text.Length;
        }
        else if (ctrl && InputQuery.GetKeyDown(KeyCode.V))
        {
            Paste(Clipboard.Text);
        }
        else if (InputQuery.GetKeyDownOrRepeat(KeyCode.Backspace))
        {
            if (SelectionLength == 0 && CaretPosition > 0)
            {
                SelectionAnchorPosition = CaretPosition - 1;
            }

            Replace(string.Empty);
        }
        else if (InputQuery.GetKeyDownOrRepeat(KeyCode.Delete))
        {
            if (SelectionLength == 0 && CaretPosition < _text.Length)
            {
                SelectionAnchorPosition = CaretPosition + 1;
            }

            Replace(string.Empty);
        }
        else if (InputQuery.GetKeyDownOrRepeat(KeyCode.LeftArrow))
        {
            MoveCaret(SelectionLength > 0 ? SelectionStart : CaretPosition - 1);
        }
        else if (InputQuery.GetKeyDownOrRepeat(KeyCode.RightArrow))
        {
            MoveCaret(SelectionLength > 0 ? SelectionStart + SelectionLength : CaretPosition + 1);
        }
        else if (InputQuery.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0);
        }
        else if (InputQuery.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_text.Length);
        }
        else if (InputQuery.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
        }
    }

    private void MoveCaret(int position)
    {
        CaretPosition = SelectionAnchorPosition = Math.Clamp(position, 0, _text.Length);
        Refresh();
    }

    private void Replace(string inserted)
    {
        var start = SelectionStart;
        var next = _text.Remove(start, SelectionLength).Insert(start, inserted);
        CaretPosition = SelectionAnchorPosition = start + inserted.Length;
        SetText(next, true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        var changed = value != _text;
        _text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
        SelectionAnchorPosition = Math.Clamp(SelectionAnchorPosition, 0, _text.Length);
        Refresh();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (IsAlive(TextComponent))
        {
            TextComponent!.Content = Content == ContentType.Password ? new string('*', _text.Length) : _text;
        }

        if (IsAlive(Placeholder))
        {
            Placeholder!.Enabled = _text.Length == 0 && !IsFocused;
        }
    }

    private void UpdateCaret()
    {
        var show = IsFocused && IsAlive(TextComponent) && ((int)(Engine.Frame.Time.UnscaledTime * 2) % 2 == 0);
        if (!show)
        {
            if (_caret != null && IsAlive(_caret))
            {
                _caret.Enabled = false;
            }

            return;
        }

        if (_caret == null || !IsAlive(_caret))
        {
            var go = new GameObject("Caret");
            go.Transform.SetParent(TextComponent!.Transform, false);
            _caret = go.AddComponent<Image>();
            _caret.RaycastTarget = false;
            _caret.Color = TextComponent.Color;
        }

        var text = TextComponent!;
        text.Rebuild();
        var chars = text.CachedTextGenerator.Characters;
        var caretAt = Math.Clamp(CaretPosition, 0, chars.Count - 1);
        var lineHeight = text.LineTable.Count > 0 ? text.LineTable[0].Height : text.FontSize;
        var pos = chars.Count > 0 ? chars[caretAt].CursorPos : Vector2.Zero;
        var rt = _caret.RectTransform;
        rt.AnchorMin = rt.AnchorMax = text.RectTransform.Pivot;
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(2, lineHeight);
        rt.AnchoredPosition = pos;
        _caret.Enabled = true;
    }
}
