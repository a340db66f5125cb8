/*
 * Checks how buttons take their look from style entries, and how a template switches between its
 * variants. The constructor writes a picture and the entry "tall" that points to it, which the
 * first two tests share; the template tests build their own objects. A style test writes any
 * further tables first, sets the name keys and then calls fit, because fit is what looks the
 * entries up.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class ButtonTests : StyleTestBase
{
    public ButtonTests()
    {
        // The picture is 84 high while the buttons start 30 high, so a height of 84 after fit can
        // only come from the picture.
        WritePicture("bg84", 32, 84);
        WriteTable("BtnSizeData", """{"name": "tall", "iconSp": "@Test/bg84"}""");
    }

    /// <summary>
    /// 230 is a multiple of ten and raises no error. 235 leaves a remainder of 5 and is reported,
    /// yet the button keeps that width.
    /// </summary>
    [Theory]
    [InlineData(230f, false)]
    [InlineData(235f, true)]
    public void A_background_gives_the_button_its_picture_height_and_a_width_off_the_ten_step_is_reported(float width, bool reported)
    {
        var button = Rect("Button", new Vector2(width, 30));
        var image = button.AddComponent<Image>();
        var bg = button.AddComponent<BtnBgSelector>();
        bg.nameType = "tall";
        bg.fit();

        Assert.Equal(new Vector2(width, 84), ((RectTransform)button.Transform).Rect.Size);
        Assert.Equal(84, image.Sprite!.TextureRect.Height);
        Assert.Equal(reported, Errors.Contains("tall not fit"));
    }

    [Fact]
    public void A_label_plus_cost_button_lines_up_label_then_cost_with_the_entry_spacing_after_styling_both()
    {
        WriteTable("ColorData", """{"name": "white", "color": "#FFFFFFFF"}""");
        WriteTable("FontSizeData", """{"name": "label", "fontSize": 26}""", """{"name": "cost", "fontSize": 20}""");
        WriteTable("TextData", """{"name": "label", "textColor": "white", "hasContentSizeFitter": true, "horizontalFit": 2, "verticalFit": 2}""");
        // The entry nests another text style: the amount takes its size from "cost" (20), while
        // the label outside takes "label" (26), so the two sizes show which key was used where.
        WriteTable("ResTextData", """{"name": "gold", "iconSize": [30, 28], "textType": "label", "fontSizeType": "cost", "containerCfg": {"spacing": [4, 0], "isHorizontal": true}}""");
        WriteTable("TextResBtnHelperData", """{"name": "buy", "textType": "label", "textSizeType": "label", "resTextType": "gold", "bgType": "tall", "containerCfg": {"spacing": [12, 0], "isHorizontal": true}}""");

        var button = Rect("Button", new Vector2(220, 30));
        button.AddComponent<Image>();
        button.AddComponent<BtnBgSelector>();
        var container = Rect("Container", new Vector2(0, 0), button);
        var label = NewText("Label", "Buy", container);
        var cost = Rect("Cost", new Vector2(0, 0), container);
        var icon = Rect("Icon", new Vector2(0, 0), cost);
        var amount = NewText("Amount", "250", cost);
        var res = cost.AddComponent<ResText>();
        (res.resGo, res.textGo) = (icon, amount.GameObject);
        var helper = button.AddComponent<TextResBtnHelper>();
        (helper.bgGo, helper.textGo, helper.resTextGo, helper.container, helper.nameType) = (button, label.GameObject, cost, container, "buy");
        // One call on the helper styles the background, the label and the cost; none of the parts
        // is fitted by the test itself.
        helper.fit();

        Assert.Equal(84, ((RectTransform)button.Transform).Rect.Height);
        Assert.Equal(26, label.FontSize);
        Assert.Equal(20, amount.FontSize);
        Assert.Equal(new Vector2(30, 28), ((RectTransform)icon.Transform).Rect.Size);
        // Preferred widths are read after fit, since the font sizes it sets change them.
        var labelWidth = LayoutUtility.GetPreferredWidth(label.RectTransform);
        var costRect = (RectTransform)cost.Transform;
        Assert.Equal(30 + 4 + LayoutUtility.GetPreferredWidth(amount.RectTransform), costRect.Rect.Width, 3);
        Assert.Equal(0, label.RectTransform.AnchoredPosition.X);
        // The label starts at 0 and the entry's spacing is 12, so a label 50 wide would put the
        // cost at 62.
        Assert.Equal(labelWidth + 12, costRect.AnchoredPosition.X, 3);
        Assert.Equal(labelWidth + 12 + costRect.Rect.Width, ((RectTransform)container.Transform).Rect.Width, 3);
    }

    /// <summary>
    /// Every case starts from variant 0. Index 1 switches to the second button, 3 is past the list
    /// and leaves variant 0 on, and -1 hides all three while showBtn still refers to variant 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false }, 1)]
    [InlineData(3, new[] { true, false, false }, 0)]
    [InlineData(-1, new[] { false, false, false }, 0)]
    public void A_template_shows_the_chosen_variant_and_ignores_an_index_past_its_list(int index, bool[] active, int shown)
    {
        var template = Rect("Template", new Vector2(10, 10)).AddComponent<BtnTemplate>();
        for (var i = 0; i < 3; i++)
        {
            template.btnList.Add(Rect("Variant" + i, new Vector2(10, 10), template.GameObject).AddComponent<Button>());
        }

        template.SetType(0);
        template.SetType(index);
        Assert.Equal(active, template.btnList.Select(b => b.GameObject.ActiveSelf));
        Assert.Same(template.btnList[shown], template.showBtn);
    }

    [Fact]
    public void A_template_without_a_picture_keeps_its_icon()
    {
        var template = Rect("Template", new Vector2(10, 10)).AddComponent<BtnTemplate>();
        template.icon = Rect("Icon", new Vector2(10, 10), template.GameObject).AddComponent<Image>();
        template.SetBtnIcon(Engine.Assets.Resources.Load<Engine.Drawing.Sprite>("Test/bg84"));
        var sprite = template.icon.Sprite;
        template.SetBtnIcon(null);
        // Without this check the next one would also pass if the picture had failed to load, as
        // both sides would be null.
        Assert.NotNull(sprite);
        Assert.Same(sprite, template.icon.Sprite);
    }
}
