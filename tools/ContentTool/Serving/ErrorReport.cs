namespace ContentTool.Serving;

/// <summary>One client error report: the form's fields in the order sent, decoded.</summary>
/// <param name="Time">When it arrived (UTC).</param>
/// <param name="Fields">Name and value of each field.</param>
public sealed record ErrorReport(DateTimeOffset Time, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    /// <summary>The value of the first field with this name, or null.</summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
}
