/*
 * Runs two scene fixers inside a headless player and compares what they leave in a Text or an
 * InputField with one shared table of written and shown strings. Each test calls Start first,
 * which resets the process state, builds the player and, when a language is given, initializes
 * localization. The text fixer does its work during a player step, while the input field fixer is
 * driven by direct calls to CopyText and CorrectText. Dispose tears the player down and resets the
 * process state again.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Testing;
using Engine.UI;
using Shell.Frame;
using Shell.UI;

namespace Shell.Tests.Localization;

/// <summary>
/// UI texts and input fields fixed in the scene are prepared for display as localized texts are for a UI
/// text: right-to-left texts get Arabic digits, whatever the player's language; everything else is left as
/// written.
/// </summary>
public sealed class SceneTextFixerTests : IDisposable
{
    /// <summary>
    /// Null until Start has run, which is why Dispose tolerates null and the tests call Start
    /// before they step.
    /// </summary>
    private HeadlessPlayer? _player;

    // Language (null: no language chosen yet), the text as written, the text as shown.
    public static TheoryData<SystemLanguage?, string, string> Cases => new()
    {
        { SystemLanguage.Arabic, "المستوى 12", "المستوى ١٢" },
        { SystemLanguage.Arabic, "القلعة ۳ من ۵", "القلعة ٣ من ٥" },
        { SystemLanguage.Arabic, "المستوى {0} من 9", "المستوى {0} من ٩" },
        { SystemLanguage.Arabic, "Level 12", "Level 12" },
        { SystemLanguage.Arabic, "", "" },
        { SystemLanguage.English, "المستوى 12", "المستوى ١٢" },
        { SystemLanguage.French, "القلعة ۳ من ۵", "القلعة ٣ من ٥" },
        { SystemLanguage.English, "Castle 3 of 5", "Castle 3 of 5" },
        { null, "المستوى 12", "المستوى ١٢" },
    };

    public void Dispose()
    {
        _player?.Dispose();
        ProcessState.ResetForTests();
    }

    /// <summary>
    /// The digits follow the text and not the language: "المستوى 12" becomes "المستوى ١٢" under
    /// English too, while "Level 12" stays under Arabic. In "المستوى {0} من 9" only the 9 changes,
    /// since a converted placeholder could no longer be filled in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ui_text_is_written_in_its_shown_form_when_started(SystemLanguage? language, string written, string shown)
    {
        Start(language);
        var label = new GameObject("Label");
        var text = label.AddComponent<Text>();
        text.Content = written;
        // Adding the component must not convert yet; the check before the step ties the change to
        // the step itself.
        var fixer = label.AddComponent<ArabicTextFixer>();
        Assert.Equal(written, text.Content);

        _player!.Step();

        Assert.Same(text, fixer.textComponent);
        Assert.Equal(shown, text.Content);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_input_field_keeps_the_typed_text_and_shows_its_corrected_form(SystemLanguage? language, string typed, string shown)
    {
        Start(language);
        var go = new GameObject("Name");
        var field = go.AddComponent<InputField>();
        field.TextComponent = new GameObject("Shown").AddComponent<Text>();
        var fixer = go.AddComponent<ArabicInputFieldFixer>();
        field.OnValueChanged.AddListener(_ => fixer.CopyText());
        var edits = new List<string>();
        // Registered after the copying listener, this records each value the field announces.
        field.OnValueChanged.AddListener(edits.Add);

        field.ActivateInputField();
        Assert.True(field.Paste(typed));
        // Pasting nothing is no edit: nothing is copied then.
        Assert.Equal(typed, fixer.text ?? string.Empty);

        fixer.CorrectText();

        Assert.Equal(shown, field.Text);
        Assert.Equal(shown, field.TextComponent.Content);
        Assert.Equal(typed, fixer.text ?? string.Empty);
        // The last announced value is still the typed one, so CorrectText changed the field
        // without raising the event. Otherwise the first listener would have copied the shown text
        // over the typed text.
        Assert.Equal(typed, edits.LastOrDefault() ?? string.Empty);

        // Copying the corrected field and correcting it again changes nothing more.
        fixer.CopyText();
        fixer.CorrectText();
        Assert.Equal(shown, fixer.text);
        Assert.Equal(shown, field.Text);
    }

    [Fact]
    public void A_correction_before_any_copy_keeps_what_the_field_holds()
    {
        Start(SystemLanguage.Arabic);
        var go = new GameObject("Name");
        var field = go.AddComponent<InputField>();
        field.TextComponent = new GameObject("Shown").AddComponent<Text>();
        var fixer = go.AddComponent<ArabicInputFieldFixer>();
        field.ActivateInputField();
        Assert.True(field.Paste("القلعة 7"));

        // No listener copies here, so the fixer's text is still null. The correction must then
        // leave the field alone, neither emptying it nor converting the 7.
        fixer.CorrectText();

        Assert.Equal("القلعة 7", field.Text);
        Assert.Null(fixer.text);
    }

    [Fact]
    public void An_object_without_ui_text_or_input_field_is_left_alone()
    {
        Start(SystemLanguage.Arabic);
        var bare = new GameObject("Bare");
        var textFixer = bare.AddComponent<ArabicTextFixer>();
        var fieldFixer = bare.AddComponent<ArabicInputFieldFixer>();
        fieldFixer.text = "المستوى 12";
        // Counted after setup, so that only lines logged by the step and the two calls could make
        // the final comparison fail.
        var logged = _player!.LogLines().Length;

        _player.Step();
        fieldFixer.CopyText();
        fieldFixer.CorrectText();

        Assert.Null(textFixer.textComponent);
        Assert.Equal("المستوى 12", fieldFixer.text);
        Assert.Equal(logged, _player.LogLines().Length);
    }

    private void Start(SystemLanguage? language)
    {
        ProcessState.ResetForTests();
        // The player needs some system language, so null falls back to Arabic; "no language
        // chosen" is expressed by skipping Initialize below.
        _player = new HeadlessPlayer(configure: o => o with { SystemLanguage = language ?? SystemLanguage.Arabic });
        if (language != null)
        {
            LocalizationManager.Initialize(new GameObject("GameManager"));
        }
    }
}
