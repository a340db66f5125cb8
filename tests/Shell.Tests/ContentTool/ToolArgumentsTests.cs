/*
 * Pins how ToolArguments turns a command line into options. The constructor refuses a malformed
 * list, the typed readers check a value only when it is read, and RejectUnknown has to come last
 * because it reports whatever was given but not read before it.
 */
using global::ContentTool;

namespace Shell.Tests.ContentTool;

public sealed class ToolArgumentsTests
{
    /// <summary>
    /// Names that stand alone. Other options take the next argument as their value, so --prompt
    /// leaves "--drop-after 1000" together as a pair.
    /// </summary>
    private static readonly HashSet<string> Flags = ["prompt", "review"];

    [Fact]
    public void Options_take_values_and_switches_stand_alone()
    {
        var options = new ToolArguments(["--content", "build/c", "--prompt", "--drop-after", "1000"], Flags);

        Assert.Equal("build/c", options.Required("content"));
        Assert.True(options.Flag("prompt"));
        Assert.False(options.Flag("review"));
        Assert.Equal(1000, options.Number("drop-after"));
        Assert.Null(options.Number("rate"));
        Assert.Equal("127.0.0.1:20080", options.Value("address", "127.0.0.1:20080"));
        options.RejectUnknown();
    }

    [Theory]
    [InlineData(new[] { "content" }, "unexpected argument content")]
    [InlineData(new[] { "--content" }, "option --content needs a value")]
    public void A_malformed_command_line_is_refused(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new ToolArguments(args, Flags));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Values_are_checked_when_read()
    {
        var options = new ToolArguments(["--drop-after", "ten"], Flags);

        Assert.Equal("option --drop-after takes a whole number, not ten", Assert.Throws<ArgumentException>(() => options.Number("drop-after")).Message);
        Assert.Equal("option --content is required", Assert.Throws<ArgumentException>(() => options.Required("content")).Message);
    }

    [Fact]
    public void Options_no_command_reads_are_reported_as_typing_errors()
    {
        // "promt" is not a switch, so it takes x as its value. "review" is a known switch, yet it
        // is reported too, because only content is read before RejectUnknown.
        var options = new ToolArguments(["--content", "c", "--promt", "x", "--review"], Flags);
        options.Required("content");

        var error = Assert.Throws<ArgumentException>(options.RejectUnknown);
        Assert.Equal("unknown option(s): --promt, --review", error.Message);
    }
}
