/*
 * Covers how Command builds its post body and how CommandUrl picks between its domain and IP
 * forms. No player or server is involved: the tests set up the objects and read the results
 * directly.
 */
using Shell.Frame;
using Shell.Transfer;

namespace Shell.Tests.Transfer;

public sealed class CommandTests
{
    private static readonly CommandUrl Url = new("http://example.invalid/a", "");

    [Fact]
    public void CommandWithoutParametersPostsAnEmptyJsonBody()
    {
        var command = new Command();
        command.init(null, null, Url, null);

        // Without parameters the body is an empty string, not "{}", though the content type is
        // still JSON.
        Assert.Equal("", command.getPostString());
        Assert.Equal("application/json", command.ContentType);
    }

    [Fact]
    public void JsonBodyKeepsInsertionOrderAsIndentedTextValues()
    {
        var command = new Command();
        command.init(null, null, Url, null);
        command.addParam("game", "com.zorvan.change");
        command.addParam("resversion", "7");
        command.addParam("name", "Trần \"x\"");

        // Values are written as JSON strings, "7" included; quotes are escaped and accented
        // letters stay as they are. Line endings are normalised so that the comparison holds on
        // each platform.
        Assert.Equal("{\n  \"game\": \"com.zorvan.change\",\n  \"resversion\": \"7\",\n  \"name\": \"Trần \\\"x\\\"\"\n}", command.getPostString().ReplaceLineEndings("\n"));
        Assert.Throws<ArgumentException>(() => command.addParam("game", "again"));
    }

    [Fact]
    public void FormBodyJoinsPairsUnescapedAndSwitchesTheContentType()
    {
        var command = new Command { IsPostJson = false };
        command.init(null, null, Url, null);
        command.addParam("a", "1");
        command.addParam("b", "x y");

        // The space in "x y" is sent as it is, so a caller who needs percent-encoding has to apply
        // it before addParam.
        Assert.Equal("a=1&b=x y", command.getPostString());
        Assert.Equal("application/x-www-form-urlencoded", command.ContentType);
    }

    /// <summary>
    /// The domain form wins unless it is empty or marked unresolved while an IP form exists. In the
    /// third row the mark has no effect, because there is nothing to switch to; with both forms
    /// empty the address is empty and does not count as a domain.
    /// </summary>
    [Theory]
    [InlineData("http://d/", "http://i/", false, "http://d/", true)]
    [InlineData("http://d/", "http://i/", true, "http://i/", false)]
    [InlineData("http://d/", "", true, "http://d/", true)]
    [InlineData("", "http://i/", false, "http://i/", false)]
    [InlineData("", "", false, "", false)]
    public void UrlChoosesItsFormByTheResolveFlag(string domain, string ip, bool unresolved, string expected, bool usingDomain)
    {
        var url = new CommandUrl(domain, ip);
        if (unresolved)
        {
            url.activateHasUnresolvedHostNameError();
        }

        Assert.Equal(expected, url.getUrlString());
        Assert.Equal(usingDomain, url.isUsingDomainUrl());
        Assert.Equal(domain.Length > 0, url.hasDomainUrl());
        Assert.Equal(ip.Length > 0, url.hasIpUrl());
    }
}
