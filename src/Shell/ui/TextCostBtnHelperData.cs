using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "TextCostBtnHelperData" of <see cref="TextCostBtnHelperType"/> entries.</summary>
[LuaApi]
public sealed class TextCostBtnHelperData : BaseCfgData<TextCostBtnHelperType>;
