using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Styles the UI text on its scene object from a "TextData" entry and a "FontSizeData" entry: font, size,
/// colour, gradient, shadow, outline layers and content sizing, with an optional brightness, saturation and
/// contrast adjustment of every colour it applies. It fits when created, again when started if its keys changed
/// meanwhile (an icon hands its label keys as both are created), and whenever asked; the shell has no authoring
/// editor, so there is no per-frame refresh (see the folder's README).
/// </summary>
[LuaApi]
public sealed class CommonText : Behaviour, IBaseCfg<TextType>
{
    private const string HeavyFontName = "ariblk";

    /// <summary>Key of the text style.</summary>
    public string nameType = string.Empty;

    /// <summary>Key of the font size.</summary>
    public string fontSizeNameType = string.Empty;

    // The keys of the last fit, so a text whose keys a parent widget set while both were created fits again when started.
    private string _nameType = string.Empty;
    private string _fontSizeNameType = string.Empty;
    private TextData? _textData;
    private FontSizeData? _fontSizeData;
    private float _brightness = 1f;
    private float _saturation = 1f;
    private float _contrast = 1f;
    private bool _needAdjust;
    private ColorData? _colorData;

    /// <summary>Sets both keys on the text of <paramref name="go"/> (adding the styler when missing) and fits it.</summary>
    internal static void Restyle(GameObject? go, string textType, string sizeType) => SetKeys(go, textType, sizeType)?.fit();

    /// <summary>Sets both keys on the text of <paramref name="go"/>, adding the styler when missing; fits nothing.</summary>
    internal static CommonText? SetKeys(GameObject? go, string textType, string sizeType)
    {
        if (go == null)
        {
            return null;
        }

        var styler = go.GetComponent<CommonText>() ?? go.AddComponent<CommonText>();
        styler.nameType = textType;
        styler.fontSizeNameType = sizeType;
        return styler;
    }

    /// <summary>Stores the colour adjustment and fits again with it.</summary>
    public void AdjustTextColor(bool needAdjust, float brightness, float saturation, float contrast)
    {
        _needAdjust = needAdjust;
        _brightness = brightness;
        _saturation = saturation;
        _contrast = contrast;
        fit();
    }

    public IReadOnlyList<TextType> getTypesList() => ConfigDataUtil.GetBaseTextData()?.types ?? [];

    /// <summary>The font sizes, for style pickers.</summary>
    public IReadOnlyList<FontSizeType> getFontSizeList() => ConfigDataUtil.GetFontSizeData()?.types ?? [];

    /// <summary>Applies the style; stops where a key, a table or an entry is missing and says which.</summary>
    public void fit()
    {
        var text = GetComponent<Text>();
        if (text == null || string.IsNullOrEmpty(nameType) || string.IsNullOrEmpty(fontSizeNameType))
        {
            return;
        }

        (_nameType, _fontSizeNameType) = (nameType, fontSizeNameType);
        TakeTables();
        if (_textData == null || _colorData == null)
        {
            return;
        }

        if (_fontSizeData?.GetDataByValue(fontSizeNameType) is { } size)
        {
            text.FontSize = size.fontSize;
        }

        if (_textData.GetDataByValue(nameType) is not { } style)
        {
            Debug.LogError(nameType + " not fit");
            return;
        }

        text.Font = IsHeavyFontWithoutGlyphs(style) ? ConfigDataUtil.GetArialBDFont() : style.font;
        if (Colour(style, style.textColor) is not { } color)
        {
            return;
        }

        text.Color = color;
        text.AlignByGeometry = true;
        if (!ApplyGradient(style) || !ApplyShadow(style) || !ApplyOutline(style))
        {
            return;
        }

        ApplyContentSize(text, style);
    }

    /// <summary>The colour after the brightness, saturation and contrast adjustment (the entry's alpha kept).</summary>
    internal static Color Adjusted(Color c, bool needAdjust, float brightness, float saturation, float contrast)
    {
        if (!needAdjust)
        {
            return c;
        }

        var bright = new Vector4(c.R, c.G, c.B, c.A) * brightness;
        var luminance = (0.2125f * c.R) + (0.7154f * c.G) + (0.0721f * c.B);
        var saturated = Vector4.Lerp(new Vector4(luminance, luminance, luminance, 1), bright, Math.Clamp(saturation, 0f, 1f));
        var contrasted = Vector4.Lerp(new Vector4(0, 0, 0, 1), saturated, Math.Clamp(contrast, 0f, 1f));
        return new Color(contrasted.X, contrasted.Y, contrasted.Z, c.A);
    }

    protected override void Awake() => fit();

    protected override void Start()
    {
        if (nameType != _nameType || fontSizeNameType != _fontSizeNameType)
        {
            fit();
        }
    }

    private void TakeTables()
    {
        _textData = ConfigDataUtil.GetBaseTextData();
        _colorData = ConfigDataUtil.GetBaseColorData();
        _fontSizeData = ConfigDataUtil.GetFontSizeData();
    }

    // The heavy face lacks the marks Vietnamese and Indonesian need; the bold face has them.
    private static bool IsHeavyFontWithoutGlyphs(TextType style) =>
        style.font?.Name == HeavyFontName && LocalizationManager.Instance is { } l && (l.isVietnamese() || l.isIndonesian());

    /// <summary>The adjusted colour of the "ColorData" entry <paramref name="key"/>, or null with an error naming the style and the key.</summary>
    private Color? Colour(TextType style, string key)
    {
        if (_colorData!.GetDataByValue(key) is { } entry)
        {
            return Adjusted(entry.color, _needAdjust, _brightness, _saturation, _contrast);
        }

        Debug.LogError("CommonText " + GameObject.Name + ": text style '" + style.name + "' names the colour '" + key + "', which ColorData does not hold");
        return null;
    }

    private bool ApplyGradient(TextType style)
    {
        var gradient = GetComponent<CustomGradient>();
        if (!style.hasGradient)
        {
            DestroyImmediate(gradient);
            return true;
        }

        if (Colour(style, style.gradientTopColor) is not { } top || Colour(style, style.gradientBottomColor) is not { } bottom)
        {
            return false;
        }

        gradient ??= GameObject.AddComponent<CustomGradient>();
        gradient.topColor = top;
        gradient.bottomColor = bottom;

        // Shadow and outline are made again after the gradient, so they copy gradient-coloured glyphs.
        DestroyImmediate(PlainShadow());
        DestroyImmediate(GetComponent<Outline>());
        return true;
    }

    private bool ApplyShadow(TextType style)
    {
        var shadow = PlainShadow();
        if (!style.hasShadow)
        {
            DestroyImmediate(shadow);
            return true;
        }

        if (Colour(style, style.shadowEffectColor) is not { } color)
        {
            return false;
        }

        shadow ??= GameObject.AddComponent<Shadow>();
        shadow.Enabled = true;
        shadow.EffectColor = color;
        shadow.EffectDistance = style.shadowEffectDistance;
        return true;
    }

    /// <summary>A thick outline is built from layers no thicker than one unit, each a copy of the glyphs around them.</summary>
    private bool ApplyOutline(TextType style)
    {
        foreach (var outline in GetComponents<Outline>())
        {
            DestroyImmediate(outline);
        }

        if (!style.hasOutline)
        {
            return true;
        }

        if (Colour(style, style.outlineEffectColor) is not { } color)
        {
            return false;
        }

        var d = style.outlineEffectDistance;
        var layers = (int)MathF.Ceiling(MathF.Max(d.X, d.Y));
        for (var i = 0; i < layers; i++)
        {
            var outline = GameObject.AddComponent<Outline>();
            outline.EffectColor = color;
            outline.EffectDistance = d / layers;
        }

        return true;
    }

    private void ApplyContentSize(Text text, TextType style)
    {
        var fitter = GetComponent<ContentSizeFitter>();
        if (!style.hasContentSizeFitter)
        {
            DestroyImmediate(fitter);
            return;
        }

        fitter ??= GameObject.AddComponent<ContentSizeFitter>();
        fitter.Enabled = true;
        fitter.HorizontalFit = style.horizontalFit;
        fitter.VerticalFit = style.verticalFit;
        if (style.horizontalFit == ContentSizeFitter.FitMode.PreferredSize)
        {
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        if (style.verticalFit == ContentSizeFitter.FitMode.PreferredSize)
        {
            text.VerticalOverflow = VerticalWrapMode.Overflow;
        }
    }

    /// <summary>The first effect that is exactly a shadow (outlines are shadows too and are skipped).</summary>
    private Shadow? PlainShadow() => GetComponents<Shadow>().FirstOrDefault(s => s.GetType() == typeof(Shadow));
}
