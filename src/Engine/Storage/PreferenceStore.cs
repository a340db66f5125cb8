using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Frame;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Integer, float and text values by key, kept in one JSON file. Saves write a temporary file, flush it
/// to disk and rename it over the old file, so a crash at any point leaves either the old or the new
/// values. A file that cannot be read is moved aside (never silently dropped) and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly IClock _clock;
    private bool _dirty;

    /// <summary>Reads the values at <paramref name="path"/>; <paramref name="clock"/> dates a file moved aside (the system clock by default).</summary>
    public PreferenceStore(string path, IClock? clock = null)
    {
        _path = path;
        _clock = clock ?? new SystemClock();
        Load();
    }

    /// <summary>Test seam: runs between writing the temporary file and renaming it.</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the values to disk if anything changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty)
        {
            return;
        }

        var document = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            document[key] = value switch
            {
                int i => new JsonObject { ["i"] = i },
                float f => new JsonObject { ["f"] = f },
                _ => new JsonObject { ["s"] = (string)value },
            };
        }

        AtomicFile.Replace(_path, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            document.WriteTo(writer);
        }, BeforeRename);
        _dirty = false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is JsonObject typed && typed.Count == 1 && typed.First().Value is JsonValue v)
                {
                    var kind = typed.First().Key;
                    _values[key] = kind switch
                    {
                        "i" => v.GetValue<int>(),
                        "f" => v.GetValue<float>(),
                        "s" => v.GetValue<string>(),
                        _ => throw new JsonException("unknown value kind '" + kind + "' for key '" + key + "'"),
                    };
                }
                else
                {
                    throw new JsonException("malformed entry for key '" + key + "'");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            _values.Clear();
            var aside = _path + ".unreadable-" + _clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Move(_path, aside, overwrite: true);
            Debug.LogError("stored preferences could not be read (" + e.Message + "); moved to " + aside + " and starting empty");
        }
    }
}
