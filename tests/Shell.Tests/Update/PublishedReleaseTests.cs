using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using ContentTool.Packing;
using Shell.Tests.ContentTool;
using Shell.Tests.Launch;

namespace Shell.Tests.Update;

/// <summary>
/// A signed release published as a static folder and served by plain nginx as a CDN stands in for one: the
/// shell updates through it from any version, with nothing of the tool's server in between.
/// </summary>
public sealed class PublishedReleaseTests : LaunchTestBase
{
    private readonly PackedContent _content = PackedContent.Create(ReleaseTrustTests.Chain, sign: false);
    private readonly string _published = Path.Combine(Path.GetTempPath(), "kq-published-" + Guid.NewGuid().ToString("N"));
    private NginxServer? _nginx;

    public override void Dispose()
    {
        _nginx?.Dispose();
        _content.Dispose();
        if (Directory.Exists(_published))
        {
            Directory.Delete(_published, true);
        }

        base.Dispose();
    }

    [NginxFact]
    public async Task Nginx_answers_the_check_posts_with_the_whole_signed_chain_and_serves_archive_ranges()
    {
        var nginx = Publish();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        foreach (var (path, files) in new[] { ("updatyen/zs/resource.php", new[] { "first_2.zip", "first_3.zip", "first_4.zip" }), ("updatyen/zs/staticresource.php", new[] { "second_2.zip" }) })
        {
            using var check = await client.PostAsync(nginx.BaseUrl + path, new StringContent("{\"resversion\":\"3\"}"));
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
            using var answer = JsonDocument.Parse(await check.Content.ReadAsStringAsync());
            Assert.Equal(files, answer.RootElement.GetProperty("resources").EnumerateArray().Select(r => r.GetProperty("file").GetString()));
            Assert.True(answer.RootElement.TryGetProperty("signature", out _), "the published answer is not signed");
        }

        var whole = await File.ReadAllBytesAsync(_content.ArchivePath("first", "first_3.zip"));
        using var request = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + "first/first_3.zip");
        request.Headers.Range = new RangeHeaderValue(10, null);
        using var part = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(whole[10..], await part.Content.ReadAsByteArrayAsync());
    }

    [NginxTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_client_updates_through_nginx_from_its_own_version_to_the_newest(int localVersion)
    {
        var nginx = Publish();
        if (localVersion > 1)
        {
            InstallFirstStage(localVersion);
        }

        Launch();
        RunToHandOver();

        var installed = new[] { "first_flist.txt", "lua/Logic/Fourth.lua" }.Select(f => File.ReadAllText(Path.Combine(FirstRoot, f)));
        Assert.Equal(["4", "return 4"], installed);
        Assert.Equal(1, Count(UpdatedGameMarker));
        // The shell asks for each archive from byte 0 on, as it would resume it: nginx answers with the range.
        var fetched = nginx.Requests.Where(r => r.Contains(".zip", StringComparison.Ordinal)).ToArray();
        Assert.Equal(localVersion == 1 ? ["GET /first/first_2.zip 206", "GET /first/first_3.zip 206", "GET /first/first_4.zip 206"] : ["GET /first/first_4.zip 206"], fetched);
    }

    // Signs the release for nginx's address, publishes it, starts nginx on it and points the shell there.
    private NginxServer Publish()
    {
        var port = NginxServer.FreePort();
        var baseUrl = "http://127.0.0.1:" + port + "/";
        _content.SignFor(new Uri(baseUrl));
        StaticPublisher.Publish(_content.Content, _published, null);
        _nginx = NginxServer.Start(_published, port);
        PointAt(baseUrl, _content.Key.ExportPublicKey());
        return _nginx;
    }
}
