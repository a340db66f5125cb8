namespace ContentTool.Serving;

/// <summary>One request the server has handled, as its log shows it.</summary>
/// <param name="Time">When it arrived (UTC).</param>
/// <param name="Method">The HTTP method.</param>
/// <param name="Path">The address path.</param>
/// <param name="Range">The "Range" header, or null.</param>
/// <param name="Status">The status answered, or 0 when the connection was dropped or stalled.</param>
/// <param name="Note">What was done: the answer's version and archives, the fault played, the error.</param>
public sealed record ServedRequest(DateTimeOffset Time, string Method, string Path, string? Range, int Status, string Note);
