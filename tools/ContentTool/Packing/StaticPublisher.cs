
namespace ContentTool.Packing;

/// <summary>
/// Writes packed content as a folder that any static web server or CDN serves as it is: each stage's
/// archives under "{stage}/", and each stage's check answer as the file at its check address, listing the
/// whole chain, so one answer serves every client (a shell skips what it already holds; a signed answer
/// carries the release statement it checks the list against). Beside them, an nginx configuration that
/// answers the shell's POSTs with those files.
/// </summary>
public static class StaticPublisher
{
    /// <summary>The name of the example nginx configuration in the published folder.</summary>
    public const string NginxExample = "nginx.conf.example";

    /// <summary>The port and the root folder the example names, for a reader (or a test) to put in its own.</summary>
    public const string ExampleListen = "listen 20080;";

    /// <summary>The root folder line of the example.</summary>
    public const string ExampleRoot = "root /srv/kq-update;";

    /// <summary>
    /// Publishes the stages packed in <paramref name="contentRoot"/> into <paramref name="output"/>, replacing
    /// it whole once the new folder is complete. An unsigned release needs <paramref name="publicUrl"/>, the
    /// address the folder will be served from; a signed one names its own.
    /// </summary>
    /// <exception cref="InvalidDataException">A stage is not packed.</exception>
    /// <exception cref="ArgumentException">An unsigned release and no public address.</exception>
    public static IReadOnlyList<StageRelease> Publish(string contentRoot, string output, string? publicUrl)
    {
        return StagedFolder.Replace(output, ".publishing", staging =>
        {
            var releases = UpdateStage.All.Select(stage => PublishStage(stage, contentRoot, staging, publicUrl)).ToList();
            File.WriteAllText(Path.Combine(staging, NginxExample), NginxConfiguration());
            return releases;
        });
    }

    /// <summary>The example server block: a reader puts in their own port and folder.</summary>
    public static string NginxConfiguration() => $$"""
        # Serves a folder written by "contenttool publish" as the update server. The archives are plain files
        # (nginx answers ranges, 416 and If-Range itself); each stage's check answer is the file at its check
        # address. The shell asks with a POST, which nginx refuses for a static file with 405: error_page turns
        # that refusal into the file itself. Put this server block into the http block of nginx.conf.
        server {
            {{ExampleListen}}
            {{ExampleRoot}}

            location /updatyen/zs/ {
                types { }
                default_type application/json;
                error_page 405 =200 $uri;
            }

            location ~ \.zip$ {
                types { }
                default_type application/zip;
            }
        }

        """;

    private static StageRelease PublishStage(UpdateStage stage, string contentRoot, string staging, string? publicUrl)
    {
        var stageFolder = Path.Combine(contentRoot, stage.Name);
        var releasePath = Path.Combine(stageFolder, StageRelease.FileName);
        if (!File.Exists(releasePath))
        {
            throw new InvalidDataException("stage " + stage.Name + " is not packed in " + Path.GetFullPath(contentRoot) + " (no " + StageRelease.FileName + ")");
        }

        var release = StageRelease.Load(releasePath);
        if (release.Statement == null && publicUrl == null)
        {
            throw new ArgumentException("stage " + stage.Name + " is not signed, so --public-url must name the address the folder is served from");
        }

        var archives = Directory.CreateDirectory(Path.Combine(staging, stage.Name)).FullName;
        foreach (var archive in release.Archives)
        {
            File.Copy(Path.Combine(stageFolder, archive.File), Path.Combine(archives, archive.File));
        }

        var answerPath = Path.Combine(staging, stage.CheckPath.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(answerPath)!);
        var host = (publicUrl ?? string.Empty).TrimEnd('/') + "/" + stage.Name + "/";
        File.WriteAllText(answerPath, CheckAnswer.Text(release, 0, host));
        return release;
    }
}
