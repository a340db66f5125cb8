using System.Text.Json;
using Engine.Logging;

namespace Shell.PlatformServices;

/// <summary>Reads the billing plug-in's JSON answers: the error code and text, and the product list.</summary>
internal static class BillingAnswer
{
    /// <summary>The answer as an object; null, with a line naming the answer, when it is not one.</summary>
    public static JsonElement? Parse(string answer, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                return document.RootElement.Clone();
            }
        }
        catch (JsonException)
        {
        }

        Debug.LogWarning("IAPManagerAndroid " + answer + ": the answer is not a JSON object; it is ignored");
        return null;
    }

    /// <summary>The "errorCode" member, or null when it is absent or not a whole number.</summary>
    public static int? ErrorCode(JsonElement answer) =>
        answer.TryGetProperty("errorCode", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var value) ? value : null;

    /// <summary>The "errorMsg" member's text, or the empty text.</summary>
    public static string ErrorMsg(JsonElement answer) =>
        answer.TryGetProperty("errorMsg", out var message) ? (message.ValueKind == JsonValueKind.String ? message.GetString()! : message.GetRawText()) : string.Empty;

    /// <summary>The text of a string member, or null.</summary>
    public static string? Text(JsonElement record, string name) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
