using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.PlatformServices;

/// <summary>
/// Makes a store or sign-in answer fit for the log: purchase tokens, receipts, signatures and sign-in
/// tokens are credentials, so their values are replaced by their length. Everything else stays readable.
/// </summary>
public static class SecretText
{
    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] SecretNames = ["token", "receipt", "signature", "authcode", "password", "originaljson", "secret"];

    /// <summary>Whether a member of that name carries a credential.</summary>
    public static bool IsSecretName(string name) =>
        SecretNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>A credential's stand-in in the log: its length only.</summary>
    public static string Masked(string? value) => "<hidden, " + (value?.Length ?? 0) + " characters>";

    /// <summary>
    /// The JSON text with every secret member's value masked (at any depth); a text that is not JSON is
    /// shown by its length only, since nothing says what it holds.
    /// </summary>
    public static string ForLog(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return string.Empty;
        }

        try
        {
            var node = JsonNode.Parse(json);
            if (node == null)
            {
                return json;
            }

            Mask(node);
            return node.ToJsonString(Readable);
        }
        catch (JsonException)
        {
            return "<not JSON, " + json.Length + " characters>";
        }
    }

    private static void Mask(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (IsSecretName(name))
                    {
                        obj[name] = Masked(obj[name]?.ToString());
                    }
                    else if (obj[name] is { } child)
                    {
                        Mask(child);
                    }
                }

                break;
            case JsonArray array:
                foreach (var child in array.OfType<JsonNode>())
                {
                    Mask(child);
                }

                break;
        }
    }
}
