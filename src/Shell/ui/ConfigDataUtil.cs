using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Shell.Frame;
using Shell.Resources;

namespace Shell.UI;

/// <summary>
/// The style tables, each loaded on first use from "Config/" and kept until <see cref="ClearUICfg"/>;
/// a table that fails to load is tried again at the next request.
/// </summary>
[LuaApi]
public static class ConfigDataUtil
{
    /// <summary>Where the tables lie among the resources.</summary>
    public const string configDir = "Config/";

    /// <summary>Where the tables lie in the authoring project.</summary>
    public const string absoluteConfigDir = "Assets/KQ/Res/Config/";

    private const string AssetExtension = ".asset";
    private const string ConfigBundle = "config";
    private static TextData? _textData;
    private static ColorData? _colorData;
    private static BtnSizeData? _btnData;
    private static ResTextData? _resTextData;
    private static ProgressData? _progressData;
    private static TextResBtnHelperData? _textResBtnHelperData;
    private static TextCostBtnHelperData? _textCostBtnHelperData;
    private static TextBtnHelperData? _textBtnHelperData;
    private static IconSizeData? _iconSizeData;
    private static BaseIconData? _baseIconData;
    private static FontSizeData? _fontSizeData;
    private static Font? _arialbdFont;

    static ConfigDataUtil() => ProcessState.OnReset(ClearUICfg);

    public static TextData? GetBaseTextData() => Get<TextData, TextType>(ref _textData, "TextData");

    public static ColorData? GetBaseColorData() => Get<ColorData, ColorType>(ref _colorData, "ColorData");

    /// <summary>The font-size table; indexed by its first lookup.</summary>
    public static FontSizeData? GetFontSizeData() => Get<FontSizeData, FontSizeType>(ref _fontSizeData, "FontSizeData", index: false);

    public static BtnSizeData? GetBaseBtnData() => Get<BtnSizeData, BtnSizeType>(ref _btnData, "BtnSizeData");

    public static ResTextData? GetResTextData() => Get<ResTextData, ResTextType>(ref _resTextData, "ResTextData");

    public static ProgressData? GetBaseProgressData() => Get<ProgressData, ProgressType>(ref _progressData, "ProgressData");

    public static TextBtnHelperData? GetBaseTextBtnHelperData() => Get<TextBtnHelperData, TextBtnHelperType>(ref _textBtnHelperData, "TextBtnHelperData");

    public static TextCostBtnHelperData? GetBaseTextCostBtnHelperData() => Get<TextCostBtnHelperData, TextCostBtnHelperType>(ref _textCostBtnHelperData, "TextCostBtnHelperData");

    public static TextResBtnHelperData? GetBaseTextResBtnHelperData() => Get<TextResBtnHelperData, TextResBtnHelperType>(ref _textResBtnHelperData, "TextResBtnHelperData");

    public static IconSizeData? GetBaseIconSizeData() => Get<IconSizeData, IconSizeType>(ref _iconSizeData, "IconSizeData");

    public static BaseIconData? GetBaseIconData() => Get<BaseIconData, BaseIconType>(ref _baseIconData, "BaseIconData");

    /// <summary>The bold face "Fonts/arialbd" of the built-in resources, loaded once.</summary>
    public static Font? GetArialBDFont()
    {
        if (!EngineObject.IsAlive(_arialbdFont))
        {
            _arialbdFont = Engine.Assets.Resources.Load<Font>("Fonts/arialbd");
        }

        return _arialbdFont;
    }

    /// <summary>Drops every cached table and the bold font, so the next requests read them again.</summary>
    public static void ClearUICfg()
    {
        _textData = null;
        _colorData = null;
        _btnData = null;
        _resTextData = null;
        _progressData = null;
        _textResBtnHelperData = null;
        _textCostBtnHelperData = null;
        _textBtnHelperData = null;
        _iconSizeData = null;
        _baseIconData = null;
        _fontSizeData = null;
        _arialbdFont = null;
    }

    /// <summary>"Config/" (or the authoring folder) + the name, with ".asset" appended unless it already ends so.</summary>
    public static string getDataPath(string dataFile, bool isAbsolute)
    {
        ArgumentNullException.ThrowIfNull(dataFile);
        var file = dataFile.EndsWith(AssetExtension, StringComparison.Ordinal) ? dataFile : dataFile + AssetExtension;
        return Path.Join(isAbsolute ? absoluteConfigDir : configDir, file).Replace('\\', '/');
    }

    /// <summary>
    /// The table asset of that name as <typeparamref name="T"/>, or null. Tables packed in the "config" bundle
    /// come through the script-facing resource manager; without that bundle they are read from the update
    /// folders' and the package's files.
    /// </summary>
    internal static T? LoadAsset<T>(string asset)
        where T : ConfigAsset
    {
        var path = getDataPath(asset, false);
        var manager = AppFacade.Instance.GetManager<ResourceManagerNew>(ManagerName.ResourceNew);
        if (manager != null && manager.FileExists(ConfigBundle, LoadSource.Auto))
        {
            if (manager.LoadAsset(path, typeof(T)) is T table)
            {
                return table;
            }

            Debug.LogError("ConfigDataUtil: the config bundle holds no " + typeof(T).Name + " " + path);
            return null;
        }

        return StyleTableFiles.Load(path, typeof(T)) as T;
    }

    private static TTable? Get<TTable, TEntry>(ref TTable? cache, string asset, bool index = true)
        where TTable : BaseCfgData<TEntry>
        where TEntry : BaseCfg
    {
        if (!EngineObject.IsAlive(cache))
        {
            cache = LoadAsset<TTable>(asset);
            if (index)
            {
                cache?.InitDic();
            }
        }

        return cache;
    }
}
