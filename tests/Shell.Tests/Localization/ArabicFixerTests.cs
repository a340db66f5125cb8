/*
 * Checks the two components that shape Arabic for display: ArabicTextFixer on a label and
 * ArabicInputFixer on an input field. The label's fixer works when the player steps and it starts;
 * the input's is called directly. Expected texts come from ArabicShaper, so these tests cover the
 * wiring, not the shaping itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.Localization;

public sealed class ArabicFixerTests : PlayerTestBase
{
    /// <summary>
    /// Long enough to need several lines at width 150, and with a number whose digits show the
    /// numeral mode.
    /// </summary>
    private const string Arabic = "لديك 25 رسالة جديدة في صندوق البريد الخاص بك";
    [Theory]
    [InlineData(Arabic, true)]
    [InlineData("Version 1.2 ready", false)]
    public void A_fixed_ui_text_is_shaped_and_wrapped_when_it_starts_and_only_when_right_to_left(string content, bool shaped)
    {
        var text = Label(content, width: 150);
        var fixer = text.GameObject.AddComponent<ArabicTextFixer>();

        Player.Step();

        Assert.Same(text, fixer.textComponent);
        if (!shaped)
        {
            Assert.Equal(content, text.Content);
            return;
        }

        // ShapeWrapped writes the text into its target to measure it, so a second label of equal
        // width and font size is used and the one under test stays untouched.
        Assert.Equal(ArabicShaper.ShapeWrapped(content, ArabicNumerals.Arabic, new UITextWrapTarget(Label(content, 150))), text.Content);
        Assert.Contains('\n', text.Content);
        Assert.Contains("٢٥", text.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_that_overflows_its_rectangle_is_shaped_on_one_line()
    {
        var text = Label(Arabic, width: 150);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.GameObject.AddComponent<ArabicTextFixer>();

        Player.Step();

        Assert.Equal(ArabicShaper.Shape(Arabic, ArabicNumerals.Arabic), text.Content);
    }

    [Fact]
    public void An_input_field_keeps_the_typed_text_and_shows_the_shaped_form()
    {
        var field = new GameObject("Input").AddComponent<InputField>();
        var fixer = field.GameObject.AddComponent<ArabicInputFixer>();
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        field.Text = "سلام 7";
        // Setting the text above raises the change event itself; the count restarts so that only
        // the fixer's writes are seen.
        changes = 0;

        // CopyText has to come first: it saves the typed text, which CorrectText then replaces in
        // the field with the shaped form.
        fixer.CopyText();
        fixer.CorrectText();

        Assert.Equal("سلام 7", fixer.text);
        Assert.Equal(ArabicShaper.Shape("سلام 7", ArabicNumerals.Arabic), field.Text);
        Assert.Contains('٧', field.Text);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// The rectangle's width is what the text wraps at; the height of 300 and the font size are the
    /// same for every label, so two labels of equal width wrap alike.
    /// </summary>
    private static Text Label(string content, float width)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Label");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(width, 300);
        var text = go.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }
}
