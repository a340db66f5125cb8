using Engine.Frame;
using Engine.Logging;

namespace Engine.Drawing;

/// <summary>
/// The fonts shipped in the content folder's "Fonts" directory. "fallback.txt" there lists the files in
/// the order characters are looked up in; the first is the default font.
/// </summary>
public sealed class FontLibrary
{
    private static FontLibrary? _current;
    private readonly Player? _owner;
    private Font? _default;

    private FontLibrary(Player? owner, string folder)
    {
        _owner = owner;
        Folder = folder;
        Fallbacks = LoadFallbacks(folder);
    }

    public static FontLibrary Current
    {
        get
        {
            var player = Player.Current;
            if (_current == null || _current._owner != player)
            {
                _current = new FontLibrary(player, Path.Combine(player?.Options.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "content"), "Fonts"));
            }

            return _current;
        }
    }

    public string Folder { get; }

    /// <summary>The shipped faces in lookup order.</summary>
    public IReadOnlyList<FontFace> Fallbacks { get; }

    public Font DefaultFont => _default ??= Fallbacks.Count > 0
        ? new Font(Fallbacks[0], Fallbacks)
        : throw new InvalidOperationException("no fonts in " + Folder + ": the content folder must ship at least one font");

    /// <summary>A font for a face loaded from elsewhere, falling back to the shipped faces.</summary>
    public Font Wrap(FontFace face) => new(face, Fallbacks);

    private static FontFace[] LoadFallbacks(string folder)
    {
        var list = Path.Combine(folder, "fallback.txt");
        if (!File.Exists(list))
        {
            return [];
        }

        var faces = new List<FontFace>();
        foreach (var line in File.ReadAllLines(list).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')))
        {
            var path = Path.Combine(folder, Path.GetFileName(line));
            try
            {
                faces.Add(FontFace.Load(path));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogError("font " + line + " not loaded: " + e.Message);
            }
        }

        return faces.ToArray();
    }
}
