using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "BaseIconData" of <see cref="BaseIconType"/> entries.</summary>
[LuaApi]
public sealed class BaseIconData : BaseCfgData<BaseIconType>;
