using Shell.Frame;

namespace Shell.UI;

/// <summary>The style table "ProgressData" of <see cref="ProgressType"/> entries.</summary>
[LuaApi]
public sealed class ProgressData : BaseCfgData<ProgressType>;
