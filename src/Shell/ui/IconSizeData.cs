using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "IconSizeData" of <see cref="IconSizeType"/> entries.</summary>
[LuaApi]
public sealed class IconSizeData : BaseCfgData<IconSizeType>;
