using Engine.Assets.Bundles;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>A bundle the older resource manager holds, with its count of holders.</summary>
[LuaApi]
public sealed class AssetBundleInfo
{
    public AssetBundleInfo(AssetBundle assetBundle) => m_AssetBundle = assetBundle;

    public AssetBundle m_AssetBundle { get; }

    public int m_ReferencedCount { get; set; }
}
