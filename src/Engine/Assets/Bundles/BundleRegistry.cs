using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Frame;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Assets.Bundles;

/// <summary>
/// The bundles a player has open, and the hand-over of work done on pool threads (opening bundles, reading
/// and decoding assets): it is queued here and finished on the main thread at the start of the next frame,
/// so nothing a background read makes is seen before then. The open bundles are the player's scene source;
/// when the player quits they are closed, keeping their assets.
/// </summary>
internal sealed class BundleRegistry : ISceneSource
{
    private static readonly ConditionalWeakTable<Player, BundleRegistry> Registries = new();
    private readonly List<AssetBundle> _bundles = [];
    private readonly ConcurrentQueue<Action> _finished = new();

    private BundleRegistry(Player player)
    {
        Player = player;
        player.EarlyUpdate += Drain;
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

    /// <summary>Queues work for the main thread's next frame; safe from any thread.</summary>
    public void Post(Action finish) => _finished.Enqueue(finish);

    /// <summary>The open bundle of that name (ignoring case), or null.</summary>
    public AssetBundle? Find(string name) => _bundles.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    public void Add(AssetBundle bundle) => _bundles.Add(bundle);

    public void Remove(AssetBundle bundle) => _bundles.Remove(bundle);

    Func<Action<Scene>>? ISceneSource.Find(string name) =>
        _bundles.Select(b => b.FindScene(name)).FirstOrDefault(p => p != null);

    private void Drain()
    {
        while (_finished.TryDequeue(out var finish))
        {
            try
            {
                finish();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void CloseAll()
    {
        foreach (var bundle in _bundles.ToArray())
        {
            bundle.Unload(false);
        }
    }
}
