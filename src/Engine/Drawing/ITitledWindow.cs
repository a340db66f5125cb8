namespace Engine.Drawing;

/// <summary>A drawing backend whose window shows a title (the system's title bar, task list and switcher).</summary>
public interface ITitledWindow
{
    /// <summary>The window's title, as plain text in reading order; the system shapes and orders it.</summary>
    string Title { get; set; }
}
