/*
 * Checks how a Range header resolves against a file's length. TryParse gives one start and count
 * when the header can be served. When it fails, its second out value tells a header to ignore,
 * answered with the whole file, from a well-formed range that lies outside the file.
 */
using ContentTool.Serving;

namespace Shell.Tests.ContentTool;

public sealed class ByteRangeTests
{
    /// <summary>
    /// Several ranges become the span from the lowest start to the highest end, gaps included:
    /// "50-59, 10-19" gives 10 to 59, so start 10 and count 50. Ends past the file are cut to its
    /// length.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 100, 0, 100)]
    [InlineData("bytes=40-", 100, 40, 60)]
    [InlineData("bytes=10-19", 100, 10, 10)]
    [InlineData("bytes=90-500", 100, 90, 10)]
    [InlineData("bytes=-30", 100, 70, 30)]
    [InlineData("bytes=-300", 100, 0, 100)]
    [InlineData("BYTES= 5 - 6", 100, 5, 2)]
    [InlineData("bytes=0-1,5-6", 100, 0, 7)]
    [InlineData("bytes=50-59, 10-19", 100, 10, 50)]
    [InlineData("bytes=90-95,-5", 100, 90, 10)]
    [InlineData("bytes=10-19,200-300", 100, 10, 10)]
    public void Ranges_resolve_against_the_file_and_several_become_the_one_that_covers_them(string header, long length, long start, long count)
    {
        Assert.True(ByteRange.TryParse(header, length, out var range, out var satisfiable));
        Assert.True(satisfiable);
        Assert.Equal(new ByteRange(start, count), range);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("items=0-", true)]
    [InlineData("bytes=0-1,x", true)]
    [InlineData("bytes=9-2", true)]
    [InlineData("bytes=x-", true)]
    [InlineData("bytes=100-", false)]
    [InlineData("bytes=250-300", false)]
    [InlineData("bytes=-0", false)]
    [InlineData("bytes=100-,200-300", false)]
    public void Other_headers_mean_the_whole_file_or_an_unsatisfiable_range(string? header, bool satisfiable)
    {
        Assert.False(ByteRange.TryParse(header, 100, out _, out var isSatisfiable));
        Assert.Equal(satisfiable, isSatisfiable);
    }
}
