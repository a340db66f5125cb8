/*
 * Sends typed text, keys and pointer presses through InputState.Current and checks what an
 * InputField accepts once the player has stepped. A test builds its field with MakeField and
 * clicks it with Focus before typing, since input goes to the focused field. Covered are the
 * validation callback, the built-in content types, the character limit, editing keys, change and
 * end events, and the touch keyboard object that mirrors the text.
 */
using System.Numerics;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class InputFieldTests
{
    [Fact]
    public void ValidationDropsCharactersOneByOne()
    {
        using var player = new HeadlessPlayer();
        var (field, text) = MakeField();
        var offered = new List<(string, int, char)>();
        field.OnValidateInput = (t, i, c) =>
        {
            offered.Add((t, i, c));
            // Returning '\0' drops the character; any other result is what gets inserted.
            return char.IsAsciiDigit(c) ? '\0' : c;
        };
        Focus(player, field);

        InputState.Current.TypeText("a1b2");
        player.Step();

        Assert.Equal("ab", field.Text);
        Assert.Equal("ab", text.Content);
        // The validator sees the text accepted so far and the insertion index. As '1' was dropped,
        // 'b' is again offered at index 1 after "a".
        Assert.Equal([("", 0, 'a'), ("a", 1, '1'), ("a", 1, 'b'), ("ab", 2, '2')], offered);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-a3", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(InputField.ContentType.Standard, "a b_c9", "a b_c9")]
    public void ContentTypeRulesApplyWithoutACallback(InputField.ContentType type, string typed, string expected)
    {
        using var player = new HeadlessPlayer();
        var (field, _) = MakeField();
        field.Content = type;
        Focus(player, field);
        InputState.Current.TypeText(typed);
        player.Step();
        // For "-12-a3" the leading minus stays while the second one and the letter go, leaving
        // "-123". For "1.2.3x" only the first point is kept.
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void SurrogateHalvesReachTheValidatorSeparately()
    {
        using var player = new HeadlessPlayer();
        var (field, _) = MakeField();
        // U+1F600 takes two UTF-16 chars, both surrogates, so both are dropped; U+2705 fits in one
        // char and stays.
        field.OnValidateInput = (_, _, c) => char.IsSurrogate(c) ? '\0' : c;
        Focus(player, field);
        InputState.Current.TypeText("a\U0001F600\u2705b");
        player.Step();
        Assert.Equal("a\u2705b", field.Text);
    }

    [Fact]
    public void EditingKeysLimitAndEndOfEdit()
    {
        using var player = new HeadlessPlayer();
        var (field, _) = MakeField();
        field.CharacterLimit = 5;
        var ended = new List<string>();
        var changes = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnValueChanged.AddListener(changes.Add);
        Focus(player, field);
        var input = InputState.Current;
        input.TypeText("abcdefg");
        player.Step();
        Assert.Equal("abcde", field.Text);

        // The cursor moves from the end to between d and e, so Backspace removes d and the later X
        // lands before e.
        input.PressKey(KeyCode.LeftArrow);
        player.Step(2);
        input.PressKey(KeyCode.Backspace);
        player.Step(2);
        Assert.Equal("abce", field.Text);
        input.TypeText("X");
        player.Step();
        Assert.Equal("abcXe", field.Text);

        input.PressKey(KeyCode.Return);
        player.Step(2);
        Assert.False(field.IsFocused);
        Assert.Equal(["abcXe"], ended);
        // One event per accepted character: f and g, past the limit of 5, raise none, and neither
        // do the arrow or Return.
        Assert.Equal(["a", "ab", "abc", "abcd", "abcde", "abce", "abcXe"], changes);
    }

    [Fact]
    public void KeyboardStandInMirrorsTheFieldAndFeedsTextBackThroughValidation()
    {
        using var player = new HeadlessPlayer();
        var (field, _) = MakeField();
        field.OnValidateInput = (_, _, c) => c == '!' ? '\0' : c;
        Focus(player, field);
        Assert.NotNull(field.Keyboard);
        Assert.True(TouchScreenKeyboard.Visible);
        InputState.Current.TypeText("hi");
        player.Step();
        Assert.Equal("hi", field.Keyboard!.Text);

        // Text set on the keyboard goes through the validator, which drops '!'. The cleaned result
        // is then written back, so both sides read "you".
        field.Keyboard.Text = "yo!u";
        player.Step();
        Assert.Equal("you", field.Text);
        Assert.Equal("you", field.Keyboard.Text);

        // No step follows, so deselecting has to end the focus and hide the keyboard at once.
        EventSystem.Current!.SetSelectedGameObject(null);
        Assert.False(field.IsFocused);
        Assert.False(TouchScreenKeyboard.Visible);
    }

    private static (InputField Field, Text Text) MakeField()
    {
        var canvas = UiBuilder.Canvas(eventSystem: true);
        var field = UiBuilder.Add<InputField>(canvas, "Field", Vector2.Zero, new Vector2(300, 40));
        // Gives the field a graphic over its whole area for the pointer to hit.
        field.GameObject.AddComponent<Image>();
        var text = UiBuilder.Add<Text>(field, "Text", Vector2.Zero, new Vector2(280, 30));
        field.TextComponent = text;
        return (field, text);
    }

    /// <summary>
    /// Focuses the field by a real click. The step before it lets the new canvas settle, and the
    /// two after it let both press and release be handled; the assertion stops a test whose click
    /// missed.
    /// </summary>
    private static void Focus(HeadlessPlayer player, InputField field)
    {
        player.Step();
        var input = InputState.Current;
        input.PointerDown(0, UiBuilder.Centre(field));
        input.PointerUp(0);
        player.Step(2);
        Assert.True(field.IsFocused);
    }
}
