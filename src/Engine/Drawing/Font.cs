using Engine.Assets;

namespace Engine.Drawing;

/// <summary>
/// A font asset: its own face first, then the shipped fallback faces, so a character missing from the
/// chosen font is drawn from the first fallback that has it and a box appears only where no face has one.
/// </summary>
public sealed class Font : Asset
{
    private readonly Dictionary<int, FontFace?> _resolved = [];

    public Font(FontFace primary, IReadOnlyList<FontFace>? fallbacks = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        Primary = primary;
        Name = primary.Name;
        Faces = new[] { primary }.Concat((fallbacks ?? []).Where(f => f != primary)).ToArray();
    }

    /// <summary>The font's own face; line metrics come from it.</summary>
    public FontFace Primary { get; }

    /// <summary>The faces searched for a character, in order.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>The shipped default font of the running player.</summary>
    public static Font Default => FontLibrary.Current.DefaultFont;

    /// <summary>The face that draws a character, or null when none has it.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var face))
        {
            return face;
        }

        face = Faces.FirstOrDefault(f => f.HasGlyph(codepoint));
        _resolved[codepoint] = face;
        return face;
    }

    /// <summary>Whether any face of this font draws the character.</summary>
    public bool HasCharacter(int codepoint) => FaceFor(codepoint) != null;
}
