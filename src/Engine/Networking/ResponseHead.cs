/*
 * Copies an HttpClient response's status line and headers into plain values, so they can be read
 * without the response itself.
 */
namespace Engine.Networking;

/// <summary>What the response said before its body: status, reason, headers and declared length.</summary>
internal sealed record ResponseHead(int Status, string Reason, string Version, Dictionary<string, string> Headers, long ContentLength)
{
    public static ResponseHead From(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            // Repeated values become one string, "a, b" for example, and names match in any case.
            headers[name] = string.Join(", ", values);
        }

        // A length of -1 means none was declared, unlike 0.
        return new ResponseHead(
            (int)response.StatusCode,
            response.ReasonPhrase ?? string.Empty,
            "HTTP/" + response.Version.ToString(2),
            headers,
            response.Content.Headers.ContentLength ?? -1);
    }
}
