/*
 * Checks how icons and a progress bar take sizes, pictures and label styles from their entries. An
 * icon sizes itself and hands its key to its scale and unscale containers, which apply their sizes
 * in a later frame, and it hands the label keys to a CommonText. NewIcon assembles such an icon
 * while it is inactive, so that it has all its parts when activation first styles it. Tests that
 * change something afterwards call fit again.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class IconTests : StyleTestBase
{
    /// <summary>
    /// The number and level labels have different keys, so a test can tell which pair an icon
    /// passed on.
    /// </summary>
    public IconTests() =>
        WriteTable("IconSizeData", """{"name": "item", "iconSize": [110, 100], "iconNumText": "count", "iconNumFontSize": "small", "iconLevelText": "level", "iconLevelFontSize": "tiny", "userLevelOffset": [-40, 35]}""");

    [Fact]
    public void A_framed_icon_and_its_frame_take_the_frame_size_and_the_picture_its_icon_size()
    {
        WriteTable("BaseIconData", """{"name": "framed", "frameSize": [120, 120], "iconSize": [100, 100]}""");
        var go = Rect("Icon", new Vector2(10, 10));
        // The object is inactive while the key and parts are assigned. Switching it on applies the
        // style, and the test makes no fit call of its own.
        go.SetActive(false);
        var icon = go.AddComponent<BaseIcon>();
        (icon.nameType, icon.iconImg, icon.frameImg) = ("framed", Rect("Picture", Vector2.One, go), Rect("Frame", Vector2.One, go));
        go.SetActive(true);

        Assert.Equal([new Vector2(120, 120), new Vector2(100, 100), new Vector2(120, 120)], new[] { go, icon.iconImg, icon.frameImg }.Select(o => ((RectTransform)o.Transform).Rect.Size));
    }

    [Fact]
    public void Item_and_hero_icons_pass_their_key_to_their_parts_and_their_label_keys_and_the_parts_size_themselves()
    {
        // The label is withheld while the icon is activated and linked afterwards, so its keys can
        // only come from the explicit fit.
        var item = NewIcon<ItemIcon>(out var scale, out var unscale, out var label, i => i.numText = null);
        item.numText = label.GameObject;
        item.fit();
        Assert.Equal(new Vector2(110, 100), ((RectTransform)item.Transform).Rect.Size);
        Assert.Equal(("item", "item"), (scale.nameType, unscale.nameType));
        Assert.Equal(("count", "small"), (label.nameType, label.fontSizeNameType));

        // The hero icon reads the same entry but passes on the level keys, not the number keys.
        var hero = NewIcon<HeroIcon>(out _, out _, out var level, h => h.levelText = null);
        hero.levelText = level.GameObject;
        hero.fit();
        Assert.Equal(("level", "tiny"), (level.nameType, level.fontSizeNameType));

        // The containers have only received their key so far; this frame lets them apply it.
        Player.Step();
        Assert.Equal(new Vector2(110, 100), ((RectTransform)unscale.Transform).Rect.Size);
        // The scale container keeps its own width of 220 and shrinks to the entry's 110, a scale
        // of 0.5. The unscale container takes the size itself.
        Assert.Equal(110f / 220f, scale.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void An_item_icon_without_a_label_still_sizes_and_keys_its_parts()
    {
        // The label exists below the icon but is not linked to it, so its key must stay empty.
        var item = NewIcon<ItemIcon>(out var scale, out var unscale, out var label, _ => { });
        item.fit();
        Assert.Equal(("item", "item"), (scale.nameType, unscale.nameType));
        Assert.Equal(string.Empty, label.nameType);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_user_icon_places_its_level_badge_at_the_entry_offset()
    {
        var user = NewIcon<UserIcon>(out _, out _, out _, _ => { });
        user.levelBg = Rect("Badge", new Vector2(20, 20), user.GameObject);
        user.fit();
        Assert.Equal(new Vector2(-40, 35), ((RectTransform)user.levelBg.Transform).AnchoredPosition);
    }

    [Fact]
    public void An_empty_key_changes_no_icon()
    {
        var item = NewIcon<ItemIcon>(out var scale, out _, out _, _ => { });
        item.nameType = string.Empty;
        ((RectTransform)item.Transform).SizeDelta = new Vector2(7, 7);
        // Activation in NewIcon has already styled the icon, so the size of 7 and this key are set
        // as marks that fit would overwrite if it acted on an empty key.
        scale.nameType = "before";
        item.fit();
        Assert.Equal(new Vector2(7, 7), ((RectTransform)item.Transform).Rect.Size);
        Assert.Equal("before", scale.nameType);
    }

    [Fact]
    public void A_progress_bar_takes_its_pictures_the_background_height_and_restyles_its_label()
    {
        // The two heights differ, so a bar 24 high shows that the background sets the height and
        // not the fill. The width of 300 stays.
        WritePicture("bar", 16, 24);
        WritePicture("fill", 16, 12);
        WriteTable("ColorData", """{"name": "white", "color": "#FFFFFFFF"}""");
        WriteTable("FontSizeData", """{"name": "small", "fontSize": 18}""");
        WriteTable("TextData", """{"name": "count", "textColor": "white"}""");
        WriteTable("ProgressData", """{"name": "bar", "textType": "count", "textFontSizeType": "small", "bgSp": "@Test/bar", "fillSp": "@Test/fill"}""");
        var bar = Rect("Bar", new Vector2(300, 10));
        // The test hands the bar no references to these children, so it has to find them below
        // itself. Keep their names and nesting as they are.
        var background = Rect("Background", Vector2.One, bar).AddComponent<Image>();
        var fill = Rect("Fill", Vector2.One, Rect("Fill Area", Vector2.One, bar)).AddComponent<Image>();
        var label = NewText("ProgressText", "3/10", bar);
        var progress = bar.AddComponent<CommonProgress>();
        progress.nameType = "bar";
        progress.fit();

        Assert.Equal(new Vector2(300, 24), ((RectTransform)bar.Transform).Rect.Size);
        Assert.Equal((24f, 12f), (background.Sprite!.TextureRect.Height, fill.Sprite!.TextureRect.Height));
        Assert.Equal(18, label.FontSize);
    }

    /// <summary>
    /// The order matters: the object is switched off, the key and containers are set, configure
    /// makes its changes, and only then does activation style the icon. The label is returned but
    /// not linked, which is left to the caller.
    /// </summary>
    private T NewIcon<T>(out IconScaleContainer scale, out IconUnscaleContainer unscale, out CommonText label, Action<T> configure)
        where T : IconSizeWidget
    {
        var go = Rect(typeof(T).Name, new Vector2(10, 10));
        go.SetActive(false);
        var icon = go.AddComponent<T>();
        icon.nameType = "item";
        scale = Rect("Scale", new Vector2(220, 220), go).AddComponent<IconScaleContainer>();
        unscale = Rect("Unscale", Vector2.One, go).AddComponent<IconUnscaleContainer>();
        label = NewText("Label", "9", go).GameObject.AddComponent<CommonText>();
        (icon.scaleGo, icon.unscaleGo) = (scale.GameObject, unscale.GameObject);
        configure(icon);
        go.SetActive(true);
        return icon;
    }
}
