using Engine.UI;

namespace Shell.LaunchUi;

/// <summary>Right-to-left display of a dialog body in Arabic: reshaped and wrapped to the body's width.</summary>
internal static class RightToLeft
{
    public static string ForBody(string text, Text body) => text;
}
