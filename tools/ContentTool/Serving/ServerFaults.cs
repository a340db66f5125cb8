namespace ContentTool.Serving;

/// <summary>
/// The faults a real network and a real server have, to play on purpose, and the two answer flags that
/// change what the shell does (download prompt, build in review). Immutable: a running server takes a new
/// set at once through <see cref="UpdateServer.Faults"/>.
/// </summary>
public sealed record ServerFaults
{
    /// <summary>No fault: every request is answered properly.</summary>
    public static readonly ServerFaults None = new();

    /// <summary>Drop the connection of every request in scope without an answer.</summary>
    public bool Refuse { get; init; }

    /// <summary>Hold requests in scope: checks never answer; archives send their headers and <see cref="StallAfterBytes"/> bytes, then nothing.</summary>
    public bool Stall { get; init; }

    /// <summary>Bytes of an archive body sent before a stall.</summary>
    public long StallAfterBytes { get; init; }

    /// <summary>Answer every request in scope with this HTTP status and no content.</summary>
    public int? FailStatus { get; init; }

    /// <summary>Which requests <see cref="Refuse"/>, <see cref="Stall"/> and <see cref="FailStatus"/> hit.</summary>
    public FaultTarget Target { get; init; }

    /// <summary>Announce an archive's full length but break the connection after this many body bytes.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Send archive bodies at no more than this many bytes a second, as a slow network would; null for full speed.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Answer archive requests with the whole file and status 200 whatever "Range" asks for.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Answer checks with text that is not JSON.</summary>
    public bool MalformedJson { get; init; }

    /// <summary>Ask the shell to prompt before downloading ("showprompt": 1); a shell that holds the key refuses it for a release signed without the prompt.</summary>
    public bool ShowPrompt { get; init; }

    /// <summary>Mark the build as in review ("isinreview": 1), so the shell downloads nothing; a shell that holds the key refuses it for a release signed out of review.</summary>
    public bool InReview { get; init; }

    /// <summary>
    /// Play the failures (refuse, stall, failure status, drop, malformed answer) on this many requests that they
    /// hit, then answer properly, as a network that comes back; null for every request. The answer flags, the
    /// rate and ignoring "Range" are not failures and stay.
    /// </summary>
    public int? Times { get; init; }

    /// <summary>Limit every fault and flag to one stage ("first" or "second"); null for both.</summary>
    public string? OnlyStage { get; init; }

    /// <summary>The faults and flags in force, for a person reading the server's first line; "no faults" when none is.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        var target = Target == FaultTarget.Everything ? string.Empty : " (" + Target.ToString().ToLowerInvariant() + ")";
        if (Refuse)
        {
            parts.Add("refuse" + target);
        }

        if (Stall)
        {
            parts.Add("stall" + target + (StallAfterBytes > 0 ? " after " + StallAfterBytes + " bytes" : string.Empty));
        }

        if (FailStatus is int status)
        {
            parts.Add("status " + status + target);
        }

        if (DropAfterBytes is long drop)
        {
            parts.Add("drop after " + drop + " bytes");
        }

        if (BytesPerSecond is long rate)
        {
            parts.Add(rate + " bytes/s");
        }

        AddIf(parts, IgnoreRange, "ignore Range");
        AddIf(parts, MalformedJson, "malformed JSON");
        AddIf(parts, ShowPrompt, "download prompt");
        AddIf(parts, InReview, "in review");
        if (parts.Count == 0)
        {
            return "no faults";
        }

        return string.Join(", ", parts)
            + (Times is int times ? ", failures on " + times + " request(s)" : string.Empty)
            + (OnlyStage == null ? string.Empty : ", " + OnlyStage + " stage only");
    }

    /// <summary>Whether one of the failures would fail a request of this kind for <paramref name="stage"/>.</summary>
    public bool Fails(string? stage, FaultTarget kind) =>
        InScope(stage)
        && ((Hits(kind) && (Refuse || Stall || FailStatus != null))
            || (kind == FaultTarget.Archives && DropAfterBytes != null)
            || (kind == FaultTarget.Checks && MalformedJson));

    /// <summary>The same set without its failures: what the server plays once <see cref="Times"/> is spent.</summary>
    public ServerFaults Healed() =>
        this with { Refuse = false, Stall = false, FailStatus = null, DropAfterBytes = null, MalformedJson = false, Times = null };

    /// <summary>Whether the faults apply to a request of <paramref name="stage"/> (null: not a stage's request).</summary>
    public bool InScope(string? stage) => OnlyStage == null || OnlyStage == stage;

    /// <summary>Whether the transport faults hit a request of this kind.</summary>
    public bool Hits(FaultTarget kind) => Target == FaultTarget.Everything || Target == kind;

    private static void AddIf(List<string> parts, bool flag, string text)
    {
        if (flag)
        {
            parts.Add(text);
        }
    }
}
