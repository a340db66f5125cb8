/*
 * Adds the fixer to an object with or without a TextMesh and steps the player once, as the digits
 * are rewritten when the component starts.
 */
using Engine.Core;
using Engine.World;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.Localization;

/// <summary>A 3D text fixed in the scene is prepared for display when it starts: right-to-left texts get Latin digits.</summary>
public sealed class ArabicTextMeshFixerTests : PlayerTestBase
{
    /// <summary>
    /// Arabic and Persian digits are both converted, also in a text with no Arabic letters; letters
    /// and the placeholder stay as written.
    /// </summary>
    [Theory]
    [InlineData("المستوى ١٢", "المستوى 12")]
    [InlineData("القلعة ۳ من ۵", "القلعة 3 من 5")]
    [InlineData("المستوى {0} من ٩", "المستوى {0} من 9")]
    [InlineData("Level ١٢", "Level 12")]
    [InlineData("", "")]
    public void The_text_on_its_object_is_written_with_latin_digits_when_started(string authored, string shown)
    {
        var sign = new GameObject("Sign");
        var text = sign.AddComponent<TextMesh>();
        text.Text = authored;
        sign.AddComponent<ArabicTextMeshFixer>();
        // Adding the component changes nothing yet; the rewrite waits for the first step.
        Assert.Equal(authored, text.Text);

        Player.Step();

        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void An_object_without_3D_text_is_left_alone()
    {
        new GameObject("Bare").AddComponent<ArabicTextMeshFixer>();

        Player.Step();

        // A missing TextMesh is a normal case, so nothing may be logged either.
        Assert.Empty(Player.LogLines());
    }
}
