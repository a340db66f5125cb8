using Engine.Assets;
using Engine.Serialization;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A style table: its authored entries in order and an index by name in which the first of two equal names wins.</summary>
[LuaApi]
public abstract class BaseCfgData<T> : ConfigAsset, IStyleTable
    where T : BaseCfg
{
    /// <summary>The authored entries.</summary>
    public List<T> types = [];

    /// <summary>The index by name; built by <see cref="InitDic"/>, never stored.</summary>
    [NotSerialized]
    public Dictionary<string, T>? dict;

    /// <summary>Rebuilds the index from <see cref="types"/>; a later entry of a name already present is never found.</summary>
    public void InitDic()
    {
        var index = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var entry in types)
        {
            if (entry != null)
            {
                index.TryAdd(entry.name ?? string.Empty, entry);
            }
        }

        dict = index;
    }

    /// <summary>The entry named <paramref name="key"/>, or null; builds the index first when there is none.</summary>
    public T? GetDataByValue(string key)
    {
        if (dict == null)
        {
            InitDic();
        }

        return key != null && dict!.TryGetValue(key, out var entry) ? entry : null;
    }

    void IStyleTable.Append(ConfigAsset other) => types.AddRange(((BaseCfgData<T>)other).types);
}
