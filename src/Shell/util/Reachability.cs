using Engine.Platform;

namespace Shell.Utilities;

/// <summary>Whether the network can be reached, as the engine reports it.</summary>
public static class Reachability
{
    /// <summary>The network is reachable by any means.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The network is reachable through a local-area connection.</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
