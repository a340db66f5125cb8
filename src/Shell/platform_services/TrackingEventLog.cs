using System.Globalization;
using System.Text.Json;
using Engine.Frame;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// The record the desktop stand-ins keep of every tracking event: one JSON object a line in
/// "tracking_events.jsonl" in the data folder, with the time, the service, the event name and its
/// parameters, so a person (or a test) can follow the launch's milestones.
/// </summary>
public static class TrackingEventLog
{
    /// <summary>The record's file name in the data folder.</summary>
    public const string FileName = "tracking_events.jsonl";

    private static bool _warned;

    /// <summary>The record's path for the running player.</summary>
    public static string FilePath => StorageLayout.DataFolder + FileName;

    /// <summary>Appends one event; a file that cannot be written is logged once and the event is dropped.</summary>
    public static void Record(string service, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var time = Player.Current?.Clock.UtcNow ?? DateTimeOffset.UtcNow;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("event", name);
            json.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            file.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned)
            {
                _warned = true;
                Debug.LogWarning("tracking stand-in cannot write " + FilePath + ": " + e.Message);
            }
        }
    }

    /// <summary>Reads a record back; lines that are not events are skipped.</summary>
    public static IReadOnlyList<TrackedEvent> Read(string path)
    {
        var events = new List<TrackedEvent>();
        if (!File.Exists(path))
        {
            return events;
        }

        foreach (var line in File.ReadLines(path))
        {
            try
            {
                using var document = JsonDocument.Parse(line);
                var root = document.RootElement;
                var parameters = root.GetProperty("params").EnumerateObject()
                    .Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? string.Empty)).ToList();
                events.Add(new TrackedEvent(DateTimeOffset.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture),
                    root.GetProperty("service").GetString()!, root.GetProperty("event").GetString()!, parameters));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                // A line cut short by a killed process; the rest of the record stays readable.
            }
        }

        return events;
    }
}
