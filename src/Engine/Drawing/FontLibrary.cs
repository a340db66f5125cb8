using Engine.Frame;
using Engine.Logging;

namespace Engine.Drawing;

/// <summary>
/// The fonts shipped in the content folder's "Fonts" directory. "fallback.txt" there lists the files in
/// the order characters are looked up in, the first being the default font; a file name followed by a
/// language tag ("NotoSansCJKjp-Regular.otf ja") marks a face made for that language, which is searched
/// first while <see cref="Language"/> is that language.
/// </summary>
public sealed class FontLibrary
{
    // Faces are immutable and their files large: each file is read once per process, whichever player asks.
    private static readonly Dictionary<(string Path, DateTime Written, string? Language), FontFace> Loaded = [];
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

    /// <summary>
    /// The language of the texts shown (a BCP 47 tag such as "ja" or "zh-Hant"; empty when unknown): it picks
    /// the faces made for it and tells the shaper which language's forms to use.
    /// </summary>
    public string Language { get; set; } = string.Empty;

    /// <summary>The shipped faces in lookup order.</summary>
    public IReadOnlyList<FontFace> Fallbacks { get; }

    public Font DefaultFont => _default ??= Fallbacks.Count > 0
        ? new Font(Fallbacks[0], Fallbacks)
        : throw new InvalidOperationException("no fonts in " + Folder + ": the content folder must ship at least one font");

    /// <summary>
    /// Reads the faces that "fallback.txt" in <paramref name="folder"/> lists into the process's cache, off the
    /// main thread if called there: the libraries made later for that folder take them from it.
    /// </summary>
    public static void Preload(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        LoadFallbacks(folder);
    }

    /// <summary>A font for a face loaded from elsewhere, falling back to the shipped faces.</summary>
    public Font Wrap(FontFace face) => new(face, Fallbacks);

    /// <summary>Whether two language tags name the same language ("zh-Hant" and "zh" do; case is ignored).</summary>
    public static bool SameLanguage(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.Equals(Primary(a), Primary(b), StringComparison.OrdinalIgnoreCase);

        static string Primary(string tag) => tag.Split('-', '_')[0];
    }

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
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var path = Path.Combine(folder, Path.GetFileName(words[0]));
            try
            {
                var language = words.Length > 1 ? words[1] : null;
                var key = (path, File.GetLastWriteTimeUtc(path), language);
                lock (Loaded)
                {
                    if (!Loaded.TryGetValue(key, out var face))
                    {
                        Loaded[key] = face = FontFace.Load(path, language);
                    }

                    faces.Add(face);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogError("font " + line + " not loaded: " + e.Message);
            }
        }

        return faces.ToArray();
    }
}
