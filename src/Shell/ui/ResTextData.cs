using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "ResTextData" of <see cref="ResTextType"/> entries.</summary>
[LuaApi]
public sealed class ResTextData : BaseCfgData<ResTextType>;
