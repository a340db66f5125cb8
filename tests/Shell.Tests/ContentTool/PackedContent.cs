using System.Text;
using ContentTool.Packing;
using Shell.Update;

namespace Shell.Tests.ContentTool;

/// <summary>
/// A throwaway update source and its packed content: version folders written from a table of files,
/// packed for real (zip archives, download lists, digests) with a fresh signing key on <see cref="Terms"/>.
/// </summary>
public sealed class PackedContent : IDisposable
{
    private PackedContent(string root, UpdateSignature key)
    {
        Root = root;
        Key = key;
    }

    /// <summary>The folder holding "source/", "content/" and anything else a test puts there.</summary>
    public string Root { get; }

    /// <summary>The source folder, with one folder per stage.</summary>
    public string Source => Path.Combine(Root, "source");

    /// <summary>The packed content that the server serves.</summary>
    public string Content => Path.Combine(Root, "content");

    /// <summary>The key pair the release statements are signed with.</summary>
    public UpdateSignature Key { get; }

    /// <summary>
    /// What signed packs state beside the archives: by default served from a placeholder address, for the
    /// desktop program's builds. A test that serves the content sets <see cref="ReleaseTerms.BaseUrl"/> to its server.
    /// </summary>
    public ReleaseTerms Terms { get; set; } = new() { BaseUrl = "http://updates.invalid/kq/", Builds = SignedSample.DesktopBuilds };

    /// <summary>
    /// Writes the source files, given as "stage/version folder/relative path" to text, and packs both stages;
    /// <paramref name="sign"/> false packs without a key.
    /// </summary>
    public static PackedContent Create(IReadOnlyDictionary<string, string> files, bool sign = true)
    {
        var content = Empty();
        foreach (var (relative, text) in files)
        {
            content.WriteSource(relative, Encoding.UTF8.GetBytes(text));
        }

        content.Pack(sign);
        return content;
    }

    /// <summary>Copies an update source folder (one folder per stage) and packs both stages; <paramref name="sign"/> false packs without a key.</summary>
    public static PackedContent FromFolder(string source, bool sign = true)
    {
        var content = Empty();
        foreach (var stage in UpdateStage.All)
        {
            var folder = Path.Combine(source, stage.Name);
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                content.WriteSource(Path.Combine(stage.Name, Path.GetRelativePath(folder, file)), File.ReadAllBytes(file));
            }
        }

        content.Pack(sign);
        return content;
    }

    /// <summary>Writes one source file.</summary>
    public void WriteSource(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Packs both stages again from the source.</summary>
    public IReadOnlyList<StageRelease> Pack(bool sign = true) =>
        UpdateStage.All.Select(s => StagePacker.Pack(s, Path.Combine(Source, s.Name), Content, sign ? Key : null, sign ? Terms : null)).ToList();

    /// <summary>Signs packs as served from <paramref name="server"/> and packs both stages again.</summary>
    public IReadOnlyList<StageRelease> SignFor(Uri server)
    {
        Terms = Terms with { BaseUrl = server.ToString() };
        return Pack();
    }

    /// <summary>The packed release record of a stage.</summary>
    public StageRelease Release(string stage) => StageRelease.Load(Path.Combine(Content, stage, StageRelease.FileName));

    /// <summary>The packed file of an archive.</summary>
    public string ArchivePath(string stage, string file) => Path.Combine(Content, stage, file);

    /// <inheritdoc />
    public void Dispose()
    {
        Key.Dispose();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }

    private static PackedContent Empty() =>
        new(Path.Combine(Path.GetTempPath(), "kq-content-" + Guid.NewGuid().ToString("N")), UpdateSignature.Generate());
}
