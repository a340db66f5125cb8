using System.Numerics;
using Engine.Drawing;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A text style (table "TextData"), applied by <see cref="CommonText"/>.</summary>
[LuaApi]
public sealed class TextType : BaseCfg
{
    /// <summary>Key into "ColorData": the text colour.</summary>
    public string textColor = string.Empty;

    /// <summary>The font; the shipped default when none is named.</summary>
    public Font? font;

    /// <summary>Give the text one drop shadow.</summary>
    public bool hasShadow;

    /// <summary>Key into "ColorData" for the shadow.</summary>
    public string shadowEffectColor = string.Empty;

    /// <summary>Shadow offset in UI units.</summary>
    public Vector2 shadowEffectDistance;

    /// <summary>Give the text an outline.</summary>
    public bool hasOutline;

    /// <summary>Key into "ColorData" for the outline.</summary>
    public string outlineEffectColor = string.Empty;

    /// <summary>Total outline thickness in x and y, built from layers at most one unit thick.</summary>
    public Vector2 outlineEffectDistance;

    /// <summary>Let the text's rectangle follow its content.</summary>
    public bool hasContentSizeFitter;

    /// <summary>Fit in x: 0 none, 1 minimum size, 2 preferred size.</summary>
    public ContentSizeFitter.FitMode horizontalFit;

    /// <summary>Fit in y, same values.</summary>
    public ContentSizeFitter.FitMode verticalFit;

    /// <summary>Vertical two-colour gradient.</summary>
    public bool hasGradient;

    /// <summary>Key into "ColorData" for the gradient's top.</summary>
    public string gradientTopColor = string.Empty;

    /// <summary>Key into "ColorData" for the gradient's bottom.</summary>
    public string gradientBottomColor = string.Empty;
}
