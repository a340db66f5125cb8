using Engine.Drawing;

namespace Engine.Tests.Drawing;

/// <summary>Which rows of a picture a drawer holding an older version must send again.</summary>
public sealed class TextureRowChangeTests
{
    // Changes applied in order to a 64-row picture: "rows top count" or "all"; then the version the drawer
    // holds, and the rows it must send (null: the whole picture).
    [Theory]
    [InlineData(new[] { "rows 10 4" }, 0, 10, 14)]
    [InlineData(new[] { "rows 10 4", "rows 30 8" }, 0, 10, 38)]
    [InlineData(new[] { "rows 10 4", "rows 30 8" }, 1, 30, 38)]
    [InlineData(new[] { "rows 30 8", "rows 2 3" }, 0, 2, 38)]
    [InlineData(new[] { "rows 10 4", "all", "rows 30 8" }, 0, null, null)]
    [InlineData(new[] { "rows 10 4", "all", "rows 30 8" }, 2, 30, 38)]
    [InlineData(new[] { "all" }, 0, null, null)]
    [InlineData(new[] { "rows 10 4" }, 1, null, null)]
    public void ADrawerSendsTheRowsChangedSinceItsVersion(string[] changes, int held, int? top, int? bottom)
    {
        var picture = new Texture2D(8, 64);
        Apply(picture, changes);
        var partial = picture.ChangedRowsSince(held, out var from, out var to);
        Assert.Equal(top != null, partial);
        if (partial)
        {
            Assert.Equal((top, bottom), (from, to));
        }
    }

    [Fact]
    public void ADrawerTooFarBehindSendsTheWholePicture()
    {
        var picture = new Texture2D(8, 64);
        Apply(picture, Enumerable.Range(0, 40).Select(i => "rows " + i + " 1").ToArray());
        Assert.False(picture.ChangedRowsSince(0, out _, out _));
        Assert.True(picture.ChangedRowsSince(39, out var top, out var bottom));
        Assert.Equal((39, 40), (top, bottom));
    }

    private static void Apply(Texture2D picture, string[] changes)
    {
        foreach (var change in changes)
        {
            var parts = change.Split(' ');
            if (parts[0] == "all")
            {
                picture.Apply();
            }
            else
            {
                picture.ApplyRows(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }
}
