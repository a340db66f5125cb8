using System.Text.Json;
using System.Text.Json.Serialization;
using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// What a packed stage offers: its archives in version order and, when it was packed with a key, one
/// signature per possible answer. A client on version c is sent the archives newer than c, so the answers
/// are the suffixes of the archive list: signature i covers archives i to the end (the last one covers
/// the empty list that an up-to-date client receives), always with the newest version.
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

    /// <summary>The stage's download list file name, part of every signature.</summary>
    public required string DownloadList { get; init; }

    /// <summary>The archives, oldest version first.</summary>
    public required IReadOnlyList<ReleaseArchive> Archives { get; init; }

    /// <summary>Signatures of the answers, one more than there are archives; null when packed without a key.</summary>
    public IReadOnlyList<string>? Signatures { get; init; }

    /// <summary>The newest version on offer: the last archive's, or 1 (nothing beyond the package) without archives.</summary>
    [JsonIgnore]
    public int ResVersion => Archives.Count > 0 ? Archives[^1].Version : 1;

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

    /// <summary>The archives from <paramref name="first"/> to the end in the form the signature covers.</summary>
    public IReadOnlyList<SignedArchive> SignedFrom(int first) =>
        Archives.Skip(first).Select(a => new SignedArchive(a.File, a.Md5, a.Size)).ToList();

    /// <summary>Writes the record to a file.</summary>
    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json));

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> when the file is not one.</summary>
    public static StageRelease Load(string path)
    {
        try
        {
            var release = JsonSerializer.Deserialize<StageRelease>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException(path + " is empty");
            if (release.Signatures != null && release.Signatures.Count != release.Archives.Count + 1)
            {
                throw new InvalidDataException(path + " has " + release.Signatures.Count + " signatures for " + release.Archives.Count + " archives");
            }

            return release;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + " is not a stage release: " + e.Message, e);
        }
    }
}
