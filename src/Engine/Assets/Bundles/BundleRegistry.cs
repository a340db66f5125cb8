using System.Runtime.CompilerServices;
using Engine.Frame;
using Engine.Scenes;

namespace Engine.Assets.Bundles;

/// <summary>
/// The bundles a player has open. Work done on pool threads (opening bundles, reading and decoding assets)
/// is handed to the player's main thread and finished at the start of the next frame, so nothing a
/// background read makes is seen before then. The open bundles are the player's scene source;
/// when the player quits they are closed, keeping their assets.
/// </summary>
internal sealed class BundleRegistry : ISceneSource
{
    private static readonly ConditionalWeakTable<Player, BundleRegistry> Registries = new();
    private readonly List<AssetBundle> _bundles = [];

    private BundleRegistry(Player player)
    {
        Player = player;
        player.Quitting += CloseAll;
        player.Scenes.AddSource(this);
    }

    public Player Player { get; }

    public IReadOnlyList<AssetBundle> Bundles => _bundles;

    public static BundleRegistry Current()
    {
        var player = Player.RequireCurrent();
        return Registries.GetValue(player, static p => new BundleRegistry(p));
    }

    /// <summary>The open bundle of that name (ignoring case), or null.</summary>
    public AssetBundle? Find(string name) => _bundles.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    public void Add(AssetBundle bundle) => _bundles.Add(bundle);

    public void Remove(AssetBundle bundle) => _bundles.Remove(bundle);

    Func<Action<Scene>>? ISceneSource.Find(string name) =>
        _bundles.Select(b => b.FindScene(name)).FirstOrDefault(p => p != null);

    private void CloseAll()
    {
        foreach (var bundle in _bundles.ToArray())
        {
            bundle.Unload(false);
        }
    }
}
