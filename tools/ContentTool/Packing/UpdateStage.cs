namespace ContentTool.Packing;

/// <summary>One of the two update stages as the tool packs and serves it.</summary>
/// <param name="Name">The stage's folder name in sources and in served content: "first" or "second".</param>
/// <param name="DownloadList">The download list file that each of the stage's archives carries.</param>
/// <param name="CheckPath">The address path at which the shell asks for the stage's update information.</param>
public sealed record UpdateStage(string Name, string DownloadList, string CheckPath)
{
    /// <summary>The first stage: scripts and core resources.</summary>
    public static readonly UpdateStage First = new("first", "flist_download.txt", "/updatyen/zs/resource.php");

    /// <summary>The second stage: further static resources.</summary>
    public static readonly UpdateStage Second = new("second", "second_flist_download.txt", "/updatyen/zs/staticresource.php");

    /// <summary>Both stages, first to second.</summary>
    public static readonly IReadOnlyList<UpdateStage> All = [First, Second];

    /// <summary>The stage with the given folder name, or null.</summary>
    public static UpdateStage? Find(string? name) => All.FirstOrDefault(s => s.Name == name);
}
