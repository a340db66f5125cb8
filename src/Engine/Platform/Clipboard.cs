using Engine.Drawing;
using Engine.Frame;
using Raylib_cs;

namespace Engine.Platform;

/// <summary>
/// The system clipboard's text while the window is open; without a window (headless runs, tests) a
/// clipboard of the process's own, so pasting behaves the same.
/// </summary>
public static class Clipboard
{
    private static string _local = string.Empty;

    public static string Text
    {
        get => InWindow ? Raylib.GetClipboardText_() ?? string.Empty : _local;
        set
        {
            if (InWindow)
            {
                Raylib.SetClipboardText(value ?? string.Empty);
            }
            else
            {
                _local = value ?? string.Empty;
            }
        }
    }

    private static bool InWindow => Player.Current?.Options.Drawing is RaylibDrawingBackend;
}
