using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Base of the label, cost and label-plus-cost buttons: one entry styles the background and the parts, and
/// the container then lines the parts up, once their sizes are known.
/// </summary>
[LuaApi]
public abstract class BtnHelper<T> : Behaviour, IBaseCfg<T>
    where T : BaseCfg
{
    /// <summary>The background; it carries a <see cref="BtnBgSelector"/>.</summary>
    public GameObject? bgGo;

    /// <summary>The scene object that lines the parts up.</summary>
    public GameObject? container;

    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    public IReadOnlyList<T> getTypesList() => Table()?.types ?? [];

    public void fit()
    {
        if (Table()?.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError(GetType().Name + " " + GameObject.Name + ": no entry '" + nameType + "'");
            return;
        }

        var (bgType, layout) = StyleParts(entry);
        BtnBgSelector.Restyle(bgGo, bgType);
        LinearlayoutContainer.Arrange(container, layout, Parts());
    }

    /// <summary>The table of the entries.</summary>
    protected abstract BaseCfgData<T>? Table();

    /// <summary>Styles the label and cost of the entry and tells the background key and the layout.</summary>
    protected abstract (string BgType, LinearlayoutCfg Layout) StyleParts(T entry);

    /// <summary>The parts to line up, in order.</summary>
    protected abstract GameObject?[] Parts();

    protected override void Start() => fit();
}
