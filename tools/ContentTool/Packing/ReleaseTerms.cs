namespace ContentTool.Packing;

/// <summary>What a signed release states beside its archives.</summary>
public sealed record ReleaseTerms
{
    /// <summary>How long a statement stays accepted when no expiry is named.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    /// <summary>The base address the content is served from; each stage's "host" is it plus the stage's folder.</summary>
    public required string BaseUrl { get; init; }

    /// <summary>The application version codes the release is for.</summary>
    public required IReadOnlyList<string> Builds { get; init; }

    /// <summary>The address of a newer application package, "" for none.</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>Ask the player before downloading.</summary>
    public bool ShowPrompt { get; init; }

    /// <summary>Mark the build as in review (nothing is downloaded).</summary>
    public bool InReview { get; init; }

    /// <summary>When the statement stops being accepted.</summary>
    public DateTimeOffset Expires { get; init; } = DateTimeOffset.UtcNow + DefaultLifetime;

    /// <summary>
    /// The release counter; null for the next one: above the stage's previous release in the target folder and
    /// no lower than the packing time in Unix seconds, so packs from different machines still rise.
    /// </summary>
    public long? Release { get; init; }

    /// <summary>The "host" of a stage.</summary>
    public string HostOf(UpdateStage stage) => BaseUrl.TrimEnd('/') + "/" + stage.Name + "/";
}
