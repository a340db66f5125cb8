using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "FontSizeData" of <see cref="FontSizeType"/> entries.</summary>
[LuaApi]
public sealed class FontSizeData : BaseCfgData<FontSizeType>;
