using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "TextBtnHelperData" of <see cref="TextBtnHelperType"/> entries.</summary>
[LuaApi]
public sealed class TextBtnHelperData : BaseCfgData<TextBtnHelperType>;
