using Engine.Core;
using Engine.Logging;

namespace Shell.UI;

/// <summary>Looks an icon size up for a container, saying which key is missing.</summary>
internal static class IconSizes
{
    public static IconSizeType? Find(Component owner, string key)
    {
        var table = ConfigDataUtil.GetBaseIconSizeData();
        if (string.IsNullOrEmpty(key) || table == null)
        {
            return null;
        }

        var entry = table.GetDataByValue(key);
        if (entry == null)
        {
            Debug.LogError(owner.GetType().Name + " " + owner.GameObject.Name + ": IconSizeData has no entry '" + key + "'");
        }

        return entry;
    }
}
