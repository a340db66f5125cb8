using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

using EngineResources = Engine.Assets.Resources;
/// <summary>
/// Turns the shell's text keys into display strings in the player's language, for the screens that show
/// text before the scripts run. The language is chosen once, when the component is created (the player's
/// stored choice, else the device's language, else English); the active and the English tables are loaded
/// then and never again. Each table is the packaged one with the first-stage update's entries on top.
/// Texts are returned in reading order: the text layout shapes them and puts them into display order; in
/// Arabic only their digits are chosen here. The active language also becomes the text language of the
/// fonts, so Japanese is drawn with the Japanese face.
/// </summary>
public sealed class LocalizationManager : Behaviour, ITextSource
{
    /// <summary>The stored preference holding the player's chosen language (a system-language name).</summary>
    public const string KEY_LANGUAGE = "localLanguage";

    private const string LanguagePath = "LangConfig/";
    private const string LanguageName = "TextLocalizationConfig.json";
    private const string EnglishName = "English";

    private static LocalizationManager? _instance;
    private static bool _init;

    private readonly Dictionary<string, string> _languageConfig = new(StringComparer.Ordinal);
    private string _languageType = string.Empty;
    private Dictionary<string, string> _curLanguage = [];
    private Dictionary<string, string> _defaultLanguage = [];
    private string _languageCode = "en";
    private string _defaultCode = "en";

    static LocalizationManager()
    {
        ProcessState.OnReset(() =>
        {
            _instance = null;
            ShellText.Source = null;
            _init = false;
        });
    }

    /// <summary>The one component; null before <see cref="Initialize"/>.</summary>
    public static LocalizationManager? Instance => _instance;

    /// <summary>
    /// Adds the component to <paramref name="go"/> on the first call (its tables are loaded when this
    /// returns); later calls do nothing until that component is destroyed.
    /// </summary>
    public static void Initialize(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (_init)
        {
            return;
        }

        _init = true;
        _instance = go.AddComponent<LocalizationManager>();
        ShellText.Source = _instance;
    }

    /// <summary>
    /// The text of <paramref name="key"/>: the active language's entry unless it is missing or empty, then
    /// the English entry (even empty), then the empty text.
    /// </summary>
    public string getString(string key)
    {
        if (_curLanguage.TryGetValue(key, out var text) && text.Length > 0)
        {
            return text;
        }

        return _defaultLanguage.TryGetValue(key, out var fallback) ? fallback : string.Empty;
    }

    /// <summary><see cref="getString"/> as shown on its own: in Arabic, a right-to-left text is written with Latin digits.</summary>
    public string getLocalizedString(string key) => withNumerals(getString(key), ArabicNumerals.Latin);

    /// <summary>
    /// <see cref="getString"/> for the UI text <paramref name="textComp"/>: in Arabic, a right-to-left text is
    /// written with Arabic digits. The caller sets the returned text on the component, whose layout shapes,
    /// orders and wraps it.
    /// </summary>
    public string getLocalizedString(string key, Text textComp)
    {
        ArgumentNullException.ThrowIfNull(textComp);
        return withNumerals(getString(key), ArabicNumerals.Arabic);
    }

    /// <summary>
    /// A text already in the player's language (a tip with a status appended, a progress line) with the
    /// digits it is shown with: <paramref name="numerals"/> when Arabic is active and the text is
    /// right-to-left, otherwise unchanged. Values inserted between bidi isolates keep their own digits.
    /// </summary>
    public string withNumerals(string text, ArabicNumerals numerals)
    {
        ArgumentNullException.ThrowIfNull(text);
        return isArabic() && ArabicDigits.IsRightToLeft(text) ? ArabicDigits.Apply(text, numerals) : text;
    }

    /// <summary>Whether the active language is Arabic.</summary>
    public bool isArabic() => _languageCode == "ar";

    /// <summary>Whether the active language is Vietnamese.</summary>
    public bool isVietnamese() => _languageCode == "vi";

    /// <summary>Whether the active language is Indonesian.</summary>
    public bool isIndonesian() => _languageCode == "ind";

    /// <summary>The active language's code, for example "en", "ge" or "tc".</summary>
    public string getLanguageCode() => _languageCode;

    /// <summary>The active language's code, as the cover screen reads it for its title sprite.</summary>
    public string languageCode => _languageCode;

    /// <summary>The system-language name in use, for example "English".</summary>
    public string LanguageType => _languageType;

    /// <summary>Whether the English table is the active table itself (English active).</summary>
    internal bool SharesDefaultTable => ReferenceEquals(_curLanguage, _defaultLanguage);

    /// <summary>The packaged path of a language table, relative to the built-in resources.</summary>
    public static string getDefaultFilePath(string languageCode) => LanguagePath + languageCode + "/" + LanguageName;

    /// <summary>Where the first-stage update delivers a language table.</summary>
    public static string getUpdateFilePath(string languageCode) => StorageLayout.FirstUpdateFolder + getDefaultFilePath(languageCode);

    protected override void Awake()
    {
        BuildLanguageMap();
        initType();
        FontLibrary.Current.Language = TextLanguage(_languageCode);
        readLanguage();
    }

    protected override void OnDestroy()
    {
        _init = false;
    }

    private void BuildLanguageMap()
    {
        // Two names share "zh"; German is "ge" and Indonesian "ind", the codes the tables were named with.
        (string Name, string Code)[] map =
        [
            ("Arabic", "ar"), ("Chinese", "zh"), (EnglishName, "en"), ("French", "fr"), ("German", "ge"),
            ("Indonesian", "ind"), ("Italian", "it"), ("Japanese", "ja"), ("Korean", "ko"), ("Portuguese", "pt"),
            ("Russian", "ru"), ("Spanish", "es"), ("Thai", "th"), ("Turkish", "tr"), ("Vietnamese", "vi"),
            ("ChineseSimplified", "zh"), ("ChineseTraditional", "tc"),
        ];
        foreach (var (name, code) in map)
        {
            _languageConfig[name] = code;
        }
    }

    // The language tables' codes as language tags: most are already, a few were named otherwise.
    private static string TextLanguage(string code) => code switch
    {
        "ge" => "de",
        "ind" => "id",
        "tc" => "zh-Hant",
        "zh" => "zh-Hans",
        _ => code,
    };

    private void initType()
    {
        _languageType = PlayerPrefs.GetString(KEY_LANGUAGE, string.Empty);
        if (_languageType.Length == 0)
        {
            _languageType = Application.SystemLanguage.ToString();
        }

        if (!_languageConfig.ContainsKey(_languageType))
        {
            _languageType = EnglishName;
        }

        Debug.Log("LocalizationManager language " + _languageType);
        _languageCode = _languageConfig[_languageType];
        _defaultCode = _languageConfig[EnglishName];
    }

    private void readLanguage()
    {
        _curLanguage = readFileToLanguage(_languageCode);
        _defaultLanguage = _languageCode != _defaultCode ? readFileToLanguage(_defaultCode) : _curLanguage;
    }

    // The packaged table first, then the update's entries over it; a failure keeps what was read before it.
    private static Dictionary<string, string> readFileToLanguage(string languageCode)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var defaultPath = getDefaultFilePath(languageCode);
        var asset = EngineResources.Load<TextAsset>(defaultPath[..defaultPath.IndexOf('.', StringComparison.Ordinal)]);
        var packaged = string.Empty;
        if (asset != null)
        {
            Debug.Log(languageCode + ", " + asset.Text);
            packaged = asset.Text;
        }

        Merge(table, packaged, "packaged " + defaultPath);
        var updatePath = getUpdateFilePath(languageCode);
        if (File.Exists(updatePath))
        {
            string text;
            try
            {
                text = new UTF8Encoding(false).GetString(File.ReadAllBytes(updatePath)).TrimStart('\uFEFF');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("LocalizationManager cannot read " + updatePath + ": " + e.Message);
                return table;
            }

            if (text.Length > 0)
            {
                Merge(table, text, updatePath);
            }
        }

        return table;
    }

    private static void Merge(Dictionary<string, string> table, string json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogWarning("LocalizationManager " + source + ": not a JSON array");
                return;
            }

            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object
                    || !element.TryGetProperty("id", out var id) || !element.TryGetProperty("content", out var content))
                {
                    Debug.LogWarning("LocalizationManager " + source + ": an entry without \"id\" or \"content\" ends the table");
                    return;
                }

                table[TextOf(id)] = TextOf(content);
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning("LocalizationManager " + source + ": " + e.Message);
        }
    }

    private static string TextOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}
