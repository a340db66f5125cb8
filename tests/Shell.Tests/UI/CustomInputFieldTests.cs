/*
 * Types single characters into input fields and checks which ones are taken. CustomInputField sits
 * beside an InputField, refuses characters by its patterns and reports each refusal through
 * onRefused, while ShieldEmojiInputField is a field with the rule built in. The constructor wires
 * the first pair and runs one frame before any test types.
 */
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class CustomInputFieldTests : PlayerTestBase
{
    private readonly InputField _field;
    private readonly CustomInputField _filter;
    private readonly List<int> _refused = [];

    public CustomInputFieldTests()
    {
        var go = new GameObject("Name");
        go.AddComponent<RectTransform>();
        _field = go.AddComponent<InputField>();
        _filter = go.AddComponent<CustomInputField>();
        _filter.onRefused = _refused.Add;
        Player.Step();
    }

    /// <summary>
    /// The refused dingbats run from 2702 to 27B0, both included; 2701 and 27B1 lie just outside
    /// and are taken. Each half of a surrogate pair is refused on its own, since characters arrive
    /// one at a time.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('\u2701', true)]
    [InlineData('\u2702', false)]
    [InlineData('\u2705', false)]
    [InlineData('\u27B0', false)]
    [InlineData('\u27B1', true)]
    [InlineData('\uD83D', false)]
    [InlineData('\uDE00', false)]
    public void Emoji_halves_and_dingbats_are_refused_as_they_are_typed_and_the_refusal_is_told(char typed, bool taken)
    {
        Assert.Equal(taken, _field.Append(typed));

        Assert.Equal(taken ? typed.ToString() : string.Empty, _field.Text);
        // Refusals arrive as character codes, so the typed character is compared as its number.
        Assert.Equal(taken ? [] : [typed], _refused);
    }

    [Fact]
    public void After_clearing_the_patterns_every_character_is_taken_and_added_ones_apply()
    {
        _filter.ClearPatterns("ignored");
        Assert.True(_field.Append('\u2705'));
        Assert.True(_field.Append('\uD83D'));

        _filter.AddPatterns("[0-9]");
        // An invalid expression is logged and left out, while the pattern added before it keeps
        // working: 7 is refused and x is taken.
        _filter.AddPatterns("(");

        Assert.False(_field.Append('7'));
        Assert.True(_field.Append('x'));
        Assert.StartsWith("emoji patterns: \"(\" is no regular expression: ", Assert.Single(Player.LogLines(LogType.Error)));
    }

    /// <summary>
    /// A character has to pass both rules: in an integer field the letter fails the content type,
    /// and a surrogate half is refused in either type.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 'a', true)]
    [InlineData(InputField.ContentType.Standard, '\uD83D', false)]
    [InlineData(InputField.ContentType.IntegerNumber, '5', true)]
    [InlineData(InputField.ContentType.IntegerNumber, 'a', false)]
    [InlineData(InputField.ContentType.IntegerNumber, '\uDE00', false)]
    public void A_shielded_field_refuses_surrogates_after_its_content_type_rule(InputField.ContentType content, char typed, bool taken)
    {
        var go = new GameObject("Shielded");
        go.AddComponent<RectTransform>();
        var shielded = go.AddComponent<ShieldEmojiInputField>();
        shielded.Content = content;

        Assert.Equal(taken, shielded.Append(typed));
    }
}
