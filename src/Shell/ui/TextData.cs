using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "TextData" of <see cref="TextType"/> entries.</summary>
[LuaApi]
public sealed class TextData : BaseCfgData<TextType>;
