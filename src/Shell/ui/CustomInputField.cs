using Engine.Core;
using Engine.Serialization;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Keeps emoji out of the input field on its object as they are typed or pasted: a character that,
/// alone, matches one of its patterns is dropped, and <see cref="onRefused"/> is told (a name field shows
/// the player why). The patterns start as any half of a surrogate pair and the dingbats U+2702 to U+27B0.
/// </summary>
[LuaApi]
public sealed class CustomInputField : Behaviour
{
    private static readonly RefusedCharacterHandler None = static _ => { };
    private readonly CharacterPatterns _patterns = new();

    /// <summary>Told of each refused character.</summary>
    [NotSerialized]
    public RefusedCharacterHandler onRefused { get; set; } = None;

    /// <summary>Makes the field check every character it is offered against the patterns, replacing any check set before.</summary>
    public void FilterEmoji(InputField input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.OnValidateInput = MyOnValidateInput;
    }

    /// <summary>Adds a regular expression for characters to refuse.</summary>
    public void AddPatterns(string s) => _patterns.Add(s);

    /// <summary>Removes every pattern (the argument is not used); afterwards every character is taken.</summary>
    public void ClearPatterns(string? s = null) => _patterns.Clear();

    /// <summary>The character, or 0 (refused) when it matches a pattern.</summary>
    public char MyOnValidateInput(string text, int charIndex, char addedChar)
    {
        if (_patterns.Count == 0 || !_patterns.Matches(addedChar))
        {
            return addedChar;
        }

        try
        {
            onRefused(addedChar);
        }
        catch (Exception e)
        {
            Engine.Logging.Debug.LogError("CustomInputField " + Name + " onRefused: " + e.Message);
        }

        return '\0';
    }

    protected override void Start()
    {
        if (GetComponent<InputField>() is { } input)
        {
            FilterEmoji(input);
        }
    }

    protected override void OnDestroy()
    {
        ScriptHandler.Release(onRefused);
        onRefused = None;
    }
}
