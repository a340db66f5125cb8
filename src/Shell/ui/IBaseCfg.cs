namespace Shell.UI;

/// <summary>A widget styled by one entry of a table: lists the table's entries and applies the one its key names.</summary>
public interface IBaseCfg<T>
    where T : BaseCfg
{
    /// <summary>The table's entries, for style pickers; empty when the table is missing.</summary>
    IReadOnlyList<T> getTypesList();

    /// <summary>Applies the entry the widget's key names.</summary>
    void fit();
}
