using Engine.Assets;

namespace Engine.Drawing;

/// <summary>
/// A font asset: its own face first, then the shipped fallback faces, so a character missing from the
/// chosen font is drawn from the first fallback that has it and a box appears only where no face has one.
/// Fallbacks made for one language (a Japanese face beside the Chinese one) come first while that language
/// is the text language, and last otherwise.
/// </summary>
public sealed class Font : Asset
{
    private readonly Dictionary<(int Codepoint, string Language), FontFace?> _resolved = [];

    public Font(FontFace primary, IReadOnlyList<FontFace>? fallbacks = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        Primary = primary;
        Name = primary.Name;
        Faces = new[] { primary }.Concat((fallbacks ?? []).Where(f => f != primary)).ToArray();
    }

    /// <summary>The font's own face; line metrics come from it.</summary>
    public FontFace Primary { get; }

    /// <summary>The faces searched for a character, in the order of the fallback list.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>The shipped default font of the running player.</summary>
    public static Font Default => FontLibrary.Current.DefaultFont;

    /// <summary>The face that draws a character in the library's text language, or null when none has it.</summary>
    public FontFace? FaceFor(int codepoint) => FaceFor(codepoint, FontLibrary.Current.Language);

    /// <summary>The face that draws a character in a text of <paramref name="language"/> (a BCP 47 tag), or null when none has it.</summary>
    public FontFace? FaceFor(int codepoint, string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        if (_resolved.TryGetValue((codepoint, language), out var face))
        {
            return face;
        }

        face = Primary.HasGlyph(codepoint) ? Primary : InLanguageOrder(language).FirstOrDefault(f => f.HasGlyph(codepoint));
        _resolved[(codepoint, language)] = face;
        return face;
    }

    /// <summary>Whether any face of this font draws the character.</summary>
    public bool HasCharacter(int codepoint) => FaceFor(codepoint) != null;

    private IEnumerable<FontFace> InLanguageOrder(string language) =>
        Faces.Where(f => f.Language != null && FontLibrary.SameLanguage(f.Language, language))
            .Concat(Faces.Where(f => f.Language == null))
            .Concat(Faces.Where(f => f.Language != null && !FontLibrary.SameLanguage(f.Language, language)));
}
