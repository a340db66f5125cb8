namespace Shell.Update;

/// <summary>What an update archive's download list says: the version it brings and whether to relaunch after it.</summary>
public sealed class AppVersion
{
    public AppVersion()
    {
    }

    public AppVersion(int resVersion)
    {
        ResVersion = resVersion;
    }

    /// <summary>The resource version the extracted archives bring.</summary>
    public int ResVersion { get; set; }

    /// <summary>Above 0: the game relaunches once this update has finished.</summary>
    public int NeedRelaunch { get; set; }
}
