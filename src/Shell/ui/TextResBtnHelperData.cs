using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "TextResBtnHelperData" of <see cref="TextResBtnHelperType"/> entries.</summary>
[LuaApi]
public sealed class TextResBtnHelperData : BaseCfgData<TextResBtnHelperType>;
