/*
 * Holds two strings that stay replaceable after construction.
 */
namespace Shell.UI;

/// <summary>A notice's title and text.</summary>
public sealed class UIMessage
{
    public UIMessage(string t, string c)
    {
        // Null becomes empty here; the setters store values as given.
        title = t ?? string.Empty;
        content = c ?? string.Empty;
    }

    public string title { get; set; }

    public string content { get; set; }
}
