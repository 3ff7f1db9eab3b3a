using System.Net;
using System.Text;
using Waystone.DevServer.Content;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Content;

public sealed class ContentServerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_537)]
    [InlineData(3 * 1024 * 1024 + 5)]
    public async Task Get_File_ServesItsExactBytesAndLength(int size)
    {
        await using var cdn = await TestContentServer.StartAsync();
        var bytes = TestContentServer.Pattern(size);
        cdn.WriteCdn("Android/prefab/hero.quorel7", bytes);

        using var response = await cdn.Http.GetAsync("Android/prefab/hero.quorel7");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(size, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("?v=123")]
    [InlineData("?v=12231530&x=%2e%2e/y")]
    [InlineData("?")]
    public async Task Get_WithQueryString_LooksUpThePathOnly(string query)
    {
        await using var cdn = await TestContentServer.StartAsync();
        cdn.WriteCdn("AndroidClientConfig_1.ini", "SOURCE_VERSION=3\n"u8.ToArray());

        var text = await cdn.Http.GetStringAsync("AndroidClientConfig_1.ini" + query);

        Assert.Equal("SOURCE_VERSION=3\n", text);
    }

    [Theory]
    [InlineData("Android/missing.bytes1")]
    [InlineData("nofolder/x")]
    [InlineData("Android")]
    [InlineData("Android/")]
    [InlineData("Android/present.bytes1/")]
    [InlineData("Android/present.bytes1%2F")]
    [InlineData("")]
    public async Task Get_MissingFileOrFolder_Is404WithoutListing(string path)
    {
        await using var cdn = await TestContentServer.StartAsync();
        cdn.WriteCdn("Android/present.bytes1", [1]);

        using var response = await cdn.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("present", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/cdn/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("//secret.txt")]
    public async Task Get_TraversalAttempt_IsRefusedAndLeaksNothing(string target)
    {
        await using var cdn = await TestContentServer.StartAsync(fill: folder => folder.Write("secret.txt", "TOP SECRET"u8.ToArray()));

        var (status, response) = await RawHttp.GetAsync(cdn.BaseUri, target);

        Assert.Equal(400, status);
        Assert.DoesNotContain("TOP SECRET", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Head_GivesTheLengthWithoutABody()
    {
        await using var cdn = await TestContentServer.StartAsync();
        cdn.WriteCdn("Android/v.vip4", new byte[1234]);

        using var response = await cdn.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "Android/v.vip4"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1234, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Post_IsNotAllowed()
    {
        await using var cdn = await TestContentServer.StartAsync();
        cdn.WriteCdn("Android/v.vip4", [1]);

        using var response = await cdn.Http.PostAsync("Android/v.vip4", new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Contains("GET", response.Content.Headers.Allow);
    }

    [Fact]
    public async Task ServerList_AnswersJsonNamingTheGameServers()
    {
        await using var cdn = await TestContentServer.StartAsync();
        cdn.Server.ServerList = [new ServerListEntry(1, "本地开发服", "127.0.0.1", 4000), new ServerListEntry(2, "say \"hi\"", "127.0.0.1", 4001)];

        using var response = await cdn.Http.GetAsync("serverlist?treeid=1");
        var body = await response.Content.ReadAsByteArrayAsync();
        var document = ServerListDocument.Parse(body);

        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(cdn.Server.ServerList, document.Servers);
        Assert.Contains("本地开发服", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
        Assert.DoesNotContain("\\u", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AddressCheck_AnswersTheCallersAddress()
    {
        await using var cdn = await TestContentServer.StartAsync();

        var address = await cdn.Http.GetStringAsync(cdn.Server.AddressCheckUri);
        using var wrongAction = await cdn.Http.GetAsync("extapi?action=other");

        Assert.Equal("127.0.0.1", address);
        Assert.Equal(HttpStatusCode.BadRequest, wrongAction.StatusCode);
    }

    [Fact]
    public async Task WithoutFolder_ServesOnlyTheEndpoints()
    {
        await using var server = new ContentServer();
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };

        using var file = await http.GetAsync("Android/v.vip1");
        using var list = await http.GetAsync("serverlist");

        Assert.Equal(HttpStatusCode.NotFound, file.StatusCode);
        Assert.Equal("{\"servers\":[]}", await list.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("serverlist")]
    [InlineData("/a?b")]
    [InlineData("/a//b")]
    [InlineData("/a\\b")]
    public void Options_BadEndpointPath_IsRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => new ContentServerOptions(serverListPath: path));
    }

    [Fact]
    public void Options_MissingFolder_IsRefused()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new ContentServerOptions(cdnRoot: "/nonexistent/waystone/cdn"));
    }
}
