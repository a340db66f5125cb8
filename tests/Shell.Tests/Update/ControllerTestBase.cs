using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentTool.Packing;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Frame;
using Shell.Transfer;
using Shell.Update;

namespace Shell.Tests.Update;

/// <summary>
/// A booted shell (command queue, worker thread, localization from the shipped tables) with a controller
/// of a test stage of its own, driven against an <see cref="AnswerServer"/> whose answers the tests write.
/// Every event the controller raises is recorded in order, as "name" or "name:arguments".
/// </summary>
public abstract class ControllerTestBase : ShellTestBase
{
    protected const string DownloadList = "test_flist_download.txt";

    protected ControllerTestBase()
    {
        Server = AnswerServer.Start();
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "LangConfig"), Path.Combine(ContentPath, "Resources", "LangConfig"));
        DeploymentSettings.Use(new DeploymentSettings());
        Boot();
        Player.Step(2);
    }

    protected AnswerServer Server { get; }

    /// <summary>The test stage's save root.</summary>
    protected static string Root => Util.DataPath + "test_stage/";

    protected static string TmpRoot => Util.DataPath + ".tmp_Test/";

    protected static string VersionPath => Root + "test_flist.txt";

    protected List<string> Events { get; } = [];

    /// <summary>What a release statement says of each archive <see cref="Archive"/> wrote, by name.</summary>
    private Dictionary<string, ReleaseEntry> Signed { get; } = [];

    /// <summary>The confirm and cancel actions of the last download prompt.</summary>
    protected (Action Ok, Action Cancel)? Prompt { get; private set; }

    /// <summary>A configured, initialised controller of the test stage with every event recorded.</summary>
    protected BaseUpdateCtrl NewController(bool isUpdate = true)
    {
        var ctrl = new BaseUpdateCtrl(isUpdate)
        {
            Flist = "test_flist.txt",
            DownloadFlist = DownloadList,
            UpdateStepKey = "TEST_UPDATE_STEP_KEY",
            SaveRoot = Root,
            CheckVersionUrl = new CommandUrl(Server.CheckUrl, string.Empty),
        };
        ctrl.onLoadLocalVersion += () => Events.Add("loaded");
        ctrl.onRetrieveUpdateInfoFromServer += () => Events.Add("check");
        ctrl.onRetrieveUpdateInfoFailed += (code, msg) => Events.Add("checkFailed:" + code + ":" + msg);
        ctrl.onRetrieveUpdateInfoSucceed += _ => Events.Add("answer");
        ctrl.onTryShowDownloadConfirm += (ok, cancel, tip) =>
        {
            Prompt = (ok, cancel);
            Events.Add("confirm:" + tip);
        };
        ctrl.onStartDownload += (info, cur, total) => Events.Add("download:" + info.file + ":" + cur + "/" + total);
        ctrl.onDownloadFileFailed += (code, msg) => Events.Add("downloadFailed:" + code + ":" + msg);
        ctrl.onDownloadFileSucc += () => Events.Add("downloaded");
        ctrl.onStartExtraZip += path => Events.Add("extract:" + Path.GetFileName(path));
        ctrl.onExtraEnd += (code, _) => Events.Add("extracted:" + code);
        ctrl.onUpdateFinished += () => Events.Add("finished");
        ctrl.onDownloadProgressChangeString += (cur, total) => Events.Add("mb:" + cur + "/" + total);
        ctrl.onExtraProgressChange += p => Events.Add("unzip:" + p.ToString(CultureInfo.InvariantCulture));
        ctrl.Init("Test");
        ctrl.StartCheck();
        return ctrl;
    }

    /// <summary>Writes a real zip into the server's folder holding the files and the download list, and returns its entry.</summary>
    protected DownloadFileInfo Archive(string name, string downloadList, params (string Path, string Text)[] files)
    {
        var path = Path.Combine(Server.Folder, name);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (entryPath, text) in files.Append((DownloadList, downloadList)))
            {
                using var writer = new StreamWriter(zip.CreateEntry(entryPath).Open(), new UTF8Encoding(false));
                writer.Write(text);
            }
        }

        var bytes = File.ReadAllBytes(path);
        var version = int.Parse(downloadList.Split('_')[0], CultureInfo.InvariantCulture);
        var unpacked = files.Sum(f => Encoding.UTF8.GetByteCount(f.Text)) + Encoding.UTF8.GetByteCount(downloadList);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        Signed[name] = new ReleaseEntry(version, bytes.Length, unpacked, md5, Convert.ToHexStringLower(SHA256.HashData(bytes)), name);
        return new DownloadFileInfo { file = name, md5 = md5, size = bytes.Length };
    }

    /// <summary>A check answer: version, host, archives, then any further members given as JSON text; with a signer, the release statement of those archives.</summary>
    protected string AnswerFor(int resVersion, IEnumerable<DownloadFileInfo>? archives, string extra = "", UpdateSignature? signer = null, DateTimeOffset? expires = null)
    {
        var list = archives?.ToList();
        var builder = new StringBuilder();
        builder.Append(CultureInfo.InvariantCulture, $"{{\"resversion\":{resVersion},\"host\":{JsonSerializer.Serialize(Server.Host)}");
        if (list != null)
        {
            builder.Append(",\"resources\":").Append(JsonSerializer.Serialize(list.Select(a => new { a.file, a.md5, a.size })));
        }

        if (signer != null)
        {
            var statement = new ReleaseStatement
            {
                Stage = DownloadList,
                Builds = SignedSample.DesktopBuilds,
                Release = 1,
                Expires = expires ?? Engine.Frame.Time.UtcNow.AddDays(1),
                Host = Server.Host,
                Archives = (list ?? []).Select(a => Signed[a.file]).ToList(),
            };
            builder.Append(CultureInfo.InvariantCulture, $",\"statement\":\"{statement.Encode()}\",\"signature\":\"{signer.Sign(statement)}\"");
        }

        builder.Append(extra).Append('}');
        return builder.ToString();
    }

    /// <summary>Runs frames (with real time for the network and the worker) until an event matching the prefix is recorded.</summary>
    protected void RunUntilEvent(string prefix) =>
        Player.WaitUntil(() => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal)), what: "the event " + prefix);

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
