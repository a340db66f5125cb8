using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "BtnSizeData" of <see cref="BtnSizeType"/> entries.</summary>
[LuaApi]
public sealed class BtnSizeData : BaseCfgData<BtnSizeType>;
