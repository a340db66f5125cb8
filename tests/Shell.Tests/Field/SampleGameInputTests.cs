/*
 * Drives the sample game's input panel with simulated typing and pointer moves, then checks what
 * the update's scripts wrote back to the screen and the log. The tests start with OpenPanel, which
 * launches, waits for the game and returns the panel's root object. From there they feed the
 * shared InputState and step Player, because the effects are read only after a frame has run.
 * Texts are looked up by their path under the panel, so renaming a node in the layout breaks these
 * tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.Tests.Launch;
using Shell.Tests.World;
using Shell.UI;

namespace Shell.Tests.Field;

/// <summary>
/// The input corner of the sample game as a player uses it: the chat line, the name field and the card,
/// all built and bound by the update's scripts.
/// </summary>
public sealed class SampleGameInputTests : LaunchTestBase
{
    /// <summary>
    /// Has to lie outside the chat field, because the tap here is what makes the field lose focus.
    /// </summary>
    private static readonly Vector2 Background = new(60, 60);

    public SampleGameInputTests() => ServeSample();

    private static InputState Input => InputState.Current;

    [Fact]
    public void The_chat_line_shows_known_emoji_as_pictures_once_left_and_drops_unknown_ones()
    {
        var panel = OpenPanel();
        var field = panel.Transform.Find("Column/ChatField")!;
        Tap(field.GameObject);
        Input.TypeText("hi \U0001F600\U0001F431!");
        Player.Step();

        // Leaving the field triggers the conversion. The known U+1F600 becomes the tag [#1f600],
        // U+1F431 disappears, and the script copies the result to the Sent line.
        TapAt(Background);

        Assert.Equal("hi [#1f600]!", field.GetComponent<EmojiInputField>()!.Text);
        Assert.Equal(1, field.Find("Text")!.GetComponent<EmojiText>()!.InlinePictureCount);
        var sent = panel.Transform.Find("Column/Sent")!.GetComponent<EmojiText>()!;
        Assert.Equal("Sent: hi [#1f600]!", sent.Content);
        Assert.Equal(1, sent.InlinePictureCount);
    }

    [Fact]
    public void The_name_field_refuses_emoji_and_says_why()
    {
        var panel = OpenPanel();
        var field = panel.Transform.Find("Column/NameField")!;
        var message = panel.Transform.Find("Column/NameMessage")!.GetComponent<Text>()!;
        Tap(field.GameObject);
        Input.TypeText("Bo");
        Player.Step();
        // Plain letters leave the message empty, which ties the later message to the emoji.
        Assert.Equal(string.Empty, message.Content);

        // Emoji and letter arrive in one call, so the refusal must drop only the emoji: "Bo" plus
        // "b" gives "Bob".
        Input.TypeText("\U0001F600b");
        Player.Step();

        Assert.Equal("Bob", field.GetComponent<InputField>()!.Text);
        Assert.Equal("Names cannot hold emoji", message.Content);
    }

    [Fact]
    public void The_card_follows_a_drag_and_its_release_reaches_the_scripts()
    {
        var panel = OpenPanel();
        var card = (RectTransform)panel.Transform.Find("Card")!;
        var start = UiScene.Centre(card);
        Input.PointerDown(0, start);
        Player.Step();
        foreach (var step in new[] { 30f, 90f, 150f })
        {
            // Offsets count from the start point, not from the previous move, so the last one
            // alone fixes the end: 150 left and 75 down.
            Input.PointerMove(0, start - new Vector2(step, step / 2));
            Player.Step();
        }

        Input.PointerUp(0);
        Player.Step();

        Assert.InRange(Vector2.Distance(UiScene.Centre(card), start - new Vector2(150, 75)), 0, 1.5f);
        Assert.Equal("Dropped", card.Find("Text")!.GetComponent<Text>()!.Content);
        var end = start - new Vector2(150, 75);
        // The casts cut off fractions, so the log line must hold whole numbers taken from the
        // pointer's end point.
        Assert.Contains("InputPanel: card dropped at " + (int)end.X + ", " + (int)end.Y, Player.LogLines());
    }

    private GameObject OpenPanel()
    {
        Launch();
        WaitForGame();
        RunUntil(() => GameObject.Find("InputPanel") != null, "the sample game's input panel");
        Player.Step(2);
        return GameObject.Find("InputPanel")!;
    }

    /// <summary>
    /// Taps a screen point instead of an object, with a frame between press and release so that
    /// each is handled in its own frame.
    /// </summary>
    private void TapAt(Vector2 at)
    {
        Input.PointerDown(0, at);
        Player.Step();
        Input.PointerUp(0);
        Player.Step();
    }
}
