using System.Text.Json;
using System.Text.Json.Serialization;
using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// What a packed stage offers: its archives in version order and, when it was packed with a key, the signed
/// release statement over the whole chain. A client on version c is sent the archives newer than c together
/// with the one statement, which it checks the list against from its own version.
/// Stored as "release.json" in the stage's folder of the served content.
/// </summary>
public sealed record StageRelease
{
    /// <summary>The file name of the record in a stage's content folder.</summary>
    public const string FileName = "release.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The stage's folder name.</summary>
    public required string Stage { get; init; }

    /// <summary>The stage's download list file name, which names the stage in its statement.</summary>
    public required string DownloadList { get; init; }

    /// <summary>The archives, oldest version first.</summary>
    public required IReadOnlyList<ReleaseArchive> Archives { get; init; }

    /// <summary>The encoded release statement (the answer's "statement"); null when packed without a key.</summary>
    public string? Statement { get; init; }

    /// <summary>The statement's signature (the answer's "signature"); null when packed without a key.</summary>
    public string? Signature { get; init; }

    /// <summary>The newest version on offer: the last archive's, or 1 (nothing beyond the package) without archives.</summary>
    [JsonIgnore]
    public int ResVersion => Archives.Count > 0 ? Archives[^1].Version : VersionFile.PackageVersion;

    /// <summary>Index of the first archive newer than <paramref name="clientVersion"/> (the archive count when none is).</summary>
    public int FirstNewerThan(int clientVersion)
    {
        var index = 0;
        while (index < Archives.Count && Archives[index].Version <= clientVersion)
        {
            index++;
        }

        return index;
    }

    /// <summary>The signed statement, null when packed without a key.</summary>
    /// <exception cref="FormatException">The record holds a statement that does not read.</exception>
    public ReleaseStatement? ReadStatement() =>
        Statement == null ? null : ReleaseStatement.Parse(ReleaseStatement.DecodeBytes(Statement) ?? throw new FormatException("the statement is not Base64url"));

    /// <summary>Writes the record to a file.</summary>
    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json));

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> when the file is not one.</summary>
    public static StageRelease Load(string path)
    {
        try
        {
            var release = JsonSerializer.Deserialize<StageRelease>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException(path + " is empty");
            if ((release.Statement == null) != (release.Signature == null))
            {
                throw new InvalidDataException(path + " has a statement without its signature or the other way round");
            }

            return release;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + " is not a stage release: " + e.Message, e);
        }
    }
}
