using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace UiBench;

/// <summary>
/// 500 texts and 200 buttons on one 1280 × 720 canvas. Styled, the texts take the sample's title style
/// (gradient, a three-layer outline and a shadow) and the buttons its label-button style (background picture,
/// outlined label, row layout), all through the shipped style tables; plain, the same 700 texts carry no style.
/// </summary>
internal sealed class StyledScene
{
    public const int TextCount = 500;
    public const int ButtonCount = 200;
    public const int ChangingTexts = 50;

    private readonly List<Text> _texts = [];

    private StyledScene()
    {
    }

    public static StyledScene Build(bool styled)
    {
        var scene = new StyledScene();
        var go = new GameObject("StyledCanvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        for (var i = 0; i < TextCount; i++)
        {
            var text = Place(canvas.Transform, "Text" + i, new Vector2((i % 10) * 128f, (i / 10) * 14.4f), new Vector2(128, 14.4f)).AddComponent<Text>();
            text.Content = "Gold " + i.ToString(CultureInfo.InvariantCulture);
            Overflow(text);
            if (styled)
            {
                var styler = text.GameObject.AddComponent<CommonText>();
                (styler.nameType, styler.fontSizeNameType) = ("title", "body");
                styler.fit();
            }

            scene._texts.Add(text);
        }

        for (var i = 0; i < ButtonCount; i++)
        {
            var button = Place(canvas.Transform, "Button" + i, new Vector2((i % 10) * 128f, 360 + ((i / 10) * 18f)), new Vector2(120, 56));
            var container = Place(button.Transform, "Container", Vector2.Zero, new Vector2(10, 10));
            var label = Place(container.Transform, "Label", Vector2.Zero, new Vector2(10, 10)).AddComponent<Text>();
            label.Content = "Play";
            Overflow(label);
            if (styled)
            {
                button.AddComponent<Image>();
                button.AddComponent<BtnBgSelector>();
                var helper = button.AddComponent<TextBtnHelper>();
                (helper.bgGo, helper.textGo, helper.container, helper.nameType) = (button, label.GameObject, container, "label_green");
                helper.fit();
            }
        }

        return scene;
    }

    /// <summary>Fifty counters change their text each frame.</summary>
    public void Animate(int frame)
    {
        for (var i = 0; i < ChangingTexts; i++)
        {
            _texts[((frame * ChangingTexts) + i) % TextCount].Content = "Gold " + ((frame * 37) + i).ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    // Plain texts draw all their glyphs too: a text truncated to nothing would cost the peer no drawing at all.
    private static void Overflow(Text text) => (text.HorizontalOverflow, text.VerticalOverflow) = (HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow);

    private static GameObject Place(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt.GameObject;
    }
}
