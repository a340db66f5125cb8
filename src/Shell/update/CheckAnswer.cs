namespace Shell.Update;

/// <summary>A check answer as read: the version record, the download host and the members that steer the cycle.</summary>
/// <param name="Info">The version, the application address and the archives.</param>
/// <param name="Host">The prefix each archive's name is appended to.</param>
/// <param name="Statement">The "statement" member (an encoded <see cref="ReleaseStatement"/>), null when absent.</param>
/// <param name="Signature">The "signature" member, null when absent.</param>
/// <param name="ShowPrompt">The "showprompt" flag, null when absent or not an integer.</param>
/// <param name="InReview">The "isinreview" flag, null when absent or not an integer.</param>
internal sealed record CheckAnswer(ServerVersionInfo Info, string Host, string? Statement, string? Signature, int? ShowPrompt, int? InReview);
