/*
 * Drives the chat field with simulated taps, typing and pasting. While the field is edited it
 * holds the raw text; once it is left, known emoji are shown as tags such as [#1f600], and
 * OriginalText keeps the raw form. Input is queued first and takes effect when the player steps,
 * so each action is followed by a step before its result is read. The constructor builds the field
 * and a second box, which Leave taps to end the editing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Shell.Tests.Frame;
using Shell.Tests.World;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>The chat field over the shipped emoji table (which knows 1f600 and the dingbat 2764, not 1f431 or 2705).</summary>
public sealed class EmojiInputFieldTests : PlayerTestBase
{
    /// <summary>
    /// Eight UTF-16 units: two letters, two emoji of two units each and two single-unit dingbats.
    /// One emoji of each width is in the table and one is not.
    /// </summary>
    private const string Typed = "hi\U0001F600\U0001F431\u2705\u2764";
    private readonly EmojiInputField _field;
    private readonly EmojiText _shown;

    public EmojiInputFieldTests()
    {
        var canvas = UiScene.Create();
        var rect = UiScene.AddBox(canvas, "Chat", 200);
        var text = new GameObject("Text");
        text.AddComponent<RectTransform>().SetParent(rect, false);
        _shown = text.AddComponent<EmojiText>();
        _field = rect.GameObject.AddComponent<EmojiInputField>();
        // Leave finds this box by its name, and it stands apart from the field so that a tap on it
        // misses the field.
        UiScene.AddBox(canvas, "Elsewhere", 50).AnchoredPosition = new Vector2(400, 0);
        Player.Step();
    }

    private static InputState Input => InputState.Current;

    // Keys, not the texts: a lone surrogate would not survive the test runner's own encoding of the cases.
    private static readonly Dictionary<string, string> Clipboards = new()
    {
        ["a lone high surrogate"] = "\uD83Dx",
        ["more than a paste takes"] = new string('a', InputField.MaxPasteLength + 1),
    };

    [Fact]
    public void Leaving_the_field_shows_known_emoji_as_tags_and_drops_the_rest_while_the_original_keeps_all()
    {
        Focus();
        Input.TypeText(Typed);
        Player.Step();
        Assert.Equal(Typed, _field.OriginalText);

        Leave();

        Assert.Equal("hi[#1f600][#2764]", _field.Text);
        Assert.Equal(_field.Text, _shown.Content);
        Assert.Equal(2, _shown.InlinePictureCount);
        Assert.Equal(Typed, _field.OriginalText);
    }

    [Fact]
    public void Editing_again_opens_the_keyboard_with_the_original_text()
    {
        _field.OriginalText = Typed;
        // Text set from code keeps unknown emoji as they are. They are dropped only when an edit
        // ends, as the last check of this test shows.
        Assert.Equal("hi[#1f600]\U0001F431\u2705[#2764]", _field.Text);

        Focus();

        Assert.Equal(Typed, _field.Text);
        Assert.Equal(Typed, _field.Keyboard!.Text);
        // End moves the caret behind the text, and its step comes first so that the exclamation
        // mark is appended. Return then ends the edit.
        Input.PressKey(KeyCode.End);
        Player.Step();
        Input.TypeText("!");
        Player.Step();
        Input.PressKey(KeyCode.Return);
        Player.Step();
        Assert.Equal(Typed + "!", _field.OriginalText);
        Assert.Equal("hi[#1f600][#2764]!", _field.Text);
    }

    [Fact]
    public void The_character_limit_holds_for_what_is_typed_not_for_the_longer_tags_shown()
    {
        // The emoji counts as two units, so "ab" and the emoji fill the limit of 4 and "cd" is
        // cut. The shown "ab[#1f600]" has 10 characters, which the limit must not shorten.
        _field.CharacterLimit = 4;
        Focus();
        Input.TypeText("ab\U0001F600cd");
        Player.Step();
        Assert.Equal("ab\U0001F600", _field.Text);

        Leave();

        Assert.Equal("ab[#1f600]", _field.Text);
        Assert.Equal(4, _field.CharacterLimit);
    }

    [Fact]
    public void Emoji_pasted_from_the_clipboard_are_tags_once_the_field_is_left()
    {
        Clipboard.Text = "\U0001F600 ok";
        Focus();

        PasteKeys();
        Leave();

        Assert.Equal("[#1f600] ok", _field.Text);
    }

    [Theory]
    [InlineData("a lone high surrogate", "InputField Chat: paste refused, the text is not valid UTF-16 (half of a surrogate pair)")]
    [InlineData("more than a paste takes", "InputField Chat: paste of 4097 characters refused, there is room for 4096")]
    public void A_paste_that_is_not_valid_UTF16_or_too_long_is_refused_and_the_field_keeps_its_text(string clipboard, string warning)
    {
        Focus();
        Input.TypeText("kept");
        Player.Step();
        // Looked up by key and set after typing, so the paste meets a field that already holds
        // text it could lose.
        Clipboard.Text = Clipboards[clipboard];

        PasteKeys();

        Assert.Equal("kept", _field.Text);
        // Other warnings may be logged as well, so only those of the input field are compared, and
        // there must be exactly one.
        Assert.Equal([warning], Player.LogLines(LogType.Warning).Where(l => l.StartsWith("InputField", StringComparison.Ordinal)));
        Leave();
        Assert.Equal("kept", _field.OriginalText);
    }

    private void Focus() => Tap(UiScene.Centre((RectTransform)_field.Transform));

    private void Leave() => Tap(UiScene.Centre((RectTransform)GameObject.Find("Elsewhere")!.Transform));

    /// <summary>
    /// Press and release get a frame each, so that the field sees a press followed by a release.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.PointerDown(0, at);
        Player.Step();
        Input.PointerUp(0);
        Player.Step();
    }

    /// <summary>
    /// Control goes down before V and is released only after two frames, so it is still held when V
    /// is handled.
    /// </summary>
    private void PasteKeys()
    {
        Input.KeyDown(KeyCode.LeftControl);
        Input.PressKey(KeyCode.V);
        Player.Step(2);
        Input.KeyUp(KeyCode.LeftControl);
        Player.Step();
    }
}
