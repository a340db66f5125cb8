using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "ColorData" of <see cref="ColorType"/> entries.</summary>
[LuaApi]
public sealed class ColorData : BaseCfgData<ColorType>;
