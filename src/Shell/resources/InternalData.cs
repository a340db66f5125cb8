using Engine.Assets;
using Engine.Core;
using Engine.Storage;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>Static start-up data held by a component of the start scene.</summary>
[LuaApi]
public sealed class InternalData : Behaviour
{
    private const string FirstEnterKey = "FirstEnter";

    static InternalData() => ProcessState.OnReset(() =>
    {
        instance = null;
        downloadEx = false;
        obbex = false;
    });

    public static InternalData? instance { get; private set; }

    public static bool downloadEx { get; set; }

    /// <summary>Not used.</summary>
    public static bool obbex { get; set; }

    public Dictionary<string, string> strData { get; } = [];

    public Dictionary<string, Prefab> prefabData { get; } = [];

    /// <summary>Templates assigned in the scene.</summary>
    public List<Prefab> prefabs { get; set; } = [];

    /// <summary>The central gateway's address: the update server's host on port 10240.</summary>
    public string CENTER_HOST { get; set; } = CenterHost(DeploymentSettings.Current.UpdateServerDomain);

    /// <summary>Always true: nothing is fetched after installation.</summary>
    public static bool IsResComplete() => true;

    public string GetStrData(string key) => strData.GetValueOrDefault(key, string.Empty);

    public Prefab? GetPrefabData(string key) => prefabData.GetValueOrDefault(key);

    public void InitData()
    {
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        PlayerPrefs.SetInt(FirstEnterKey, 1);
        PlayerPrefs.Save();
        downloadEx = false;
    }

    private static string CenterHost(string server) =>
        "http://" + (Uri.TryCreate(server, UriKind.Absolute, out var uri) ? uri.Host : "127.0.0.1") + ":10240/VelmarshCenter/gateway/json.php";
}
