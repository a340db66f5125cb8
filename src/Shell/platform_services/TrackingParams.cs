using System.Globalization;
using System.Text.Json;

namespace Shell.PlatformServices;

/// <summary>The parameters of a "…WithParams" event: a JSON object's properties as name and value text, in order.</summary>
public static class TrackingParams
{
    /// <summary>
    /// Reads <paramref name="paramsJson"/>; empty text gives no parameters. Text that is not a JSON object
    /// throws (<see cref="JsonException"/>), so the event is not sent.
    /// </summary>
    public static List<KeyValuePair<string, string>> Parse(string? paramsJson)
    {
        var parameters = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(paramsJson))
        {
            return parameters;
        }

        using var document = JsonDocument.Parse(paramsJson);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("event parameters are not a JSON object: " + paramsJson);
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            var value = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            parameters.Add(new KeyValuePair<string, string>(property.Name, value));
        }

        return parameters;
    }

    /// <summary>The log line: <paramref name="prefix"/>, then "{0} ({1} , {2})" folded over each parameter.</summary>
    public static string Describe(string prefix, IEnumerable<KeyValuePair<string, string>> parameters) =>
        parameters.Aggregate(prefix, (line, p) => string.Format(CultureInfo.InvariantCulture, "{0} ({1} , {2})", line, p.Key, p.Value));
}
