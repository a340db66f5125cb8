using Engine.Assets;

namespace Shell.UI;

/// <summary>What the table loader needs of a style table without knowing its entry class.</summary>
internal interface IStyleTable
{
    /// <summary>Appends the entries of <paramref name="other"/>, a table of the same class.</summary>
    void Append(ConfigAsset other);
}
