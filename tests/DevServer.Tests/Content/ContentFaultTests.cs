using System.Diagnostics;
using System.Net;
using Waystone.DevServer.Content;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Content;

public sealed class ContentFaultTests
{
    private const string FileName = "Android/luabyte/main.lua.bytes3";
    private static readonly byte[] Payload = TestContentServer.Pattern(200_000);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_536)]
    [InlineData(123_457)]
    public async Task CutAfterBytes_DeliversExactlyThatManyThenFails(long cut)
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { CutAfterBytes = cut });

        using var response = await cdn.Http.GetAsync(FileName, HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await TestContentServer.ReadBodyAsync(response);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Payload.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(error);
        Assert.Equal(Payload.AsSpan(0, (int)cut).ToArray(), bytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99_999)]
    public async Task TruncateBodyTo_DeclaresTheFullLengthAndSendsLess(long sent)
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { TruncateBodyTo = sent });

        using var response = await cdn.Http.GetAsync(FileName, HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await TestContentServer.ReadBodyAsync(response);

        Assert.Equal(Payload.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(error);
        Assert.Equal(Payload.AsSpan(0, (int)sent).ToArray(), bytes);
    }

    [Theory]
    [InlineData(false, 0L)]
    [InlineData(true, 0L)]
    [InlineData(false, 5_000L)]
    [InlineData(true, 5_000L)]
    public async Task OmitContentLengthAndExtraBytes_SendTheContentThenTheFiller(bool omit, long extra)
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { OmitContentLength = omit, ExtraBytes = extra });

        using var response = await cdn.Http.GetAsync(FileName, HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await TestContentServer.ReadBodyAsync(response);

        Assert.Null(error);
        Assert.Equal(omit ? null : Payload.Length + extra, response.Content.Headers.ContentLength);
        Assert.Equal(Payload, bytes[..Payload.Length]);
        Assert.Equal(Payload.Length + extra, bytes.Length);
        Assert.All(bytes[Payload.Length..], b => Assert.Equal((byte)'#', b));
    }

    [Fact]
    public async Task EndlessExtraBytes_KeepSendingUntilTheClientStops()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { OmitContentLength = true, ExtraBytes = long.MaxValue });

        using var response = await cdn.Http.GetAsync(FileName, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        long read = 0;
        while (read < 4 * Payload.Length)
        {
            var count = await body.ReadAsync(buffer);
            Assert.True(count > 0, $"the body ended after {read} bytes");
            read += count;
        }

        Assert.Null(response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Delay_HoldsTheResponseAndTripsAShorterClientTimeout()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { Delay = TimeSpan.FromMilliseconds(400) });
        var watch = Stopwatch.StartNew();

        using var slow = await cdn.Http.GetAsync(FileName);
        var elapsed = watch.Elapsed;
        using var impatient = new HttpClient { BaseAddress = cdn.BaseUri, Timeout = TimeSpan.FromMilliseconds(100) };

        Assert.True(elapsed >= TimeSpan.FromMilliseconds(390), $"answered after {elapsed}");
        Assert.Equal(Payload, await slow.Content.ReadAsByteArrayAsync());
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(FileName));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(404)]
    public async Task StatusCode_ReplacesTheContent(int status)
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { StatusCode = status });

        using var response = await cdn.Http.GetAsync(FileName);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("injected fault", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task BytesPerSecond_PacesTheBodyAndKeepsItWhole()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { BytesPerSecond = 400_000 });
        var watch = Stopwatch.StartNew();

        var bytes = await cdn.Http.GetByteArrayAsync(FileName);

        Assert.Equal(Payload, bytes);
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(450), $"200 kB at 400 kB/s took {watch.Elapsed}");
    }

    [Fact]
    public async Task PathPrefix_LimitsTheFaultToMatchingPaths()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { PathPrefix = "Android/", StatusCode = 500 });

        using var matching = await cdn.Http.GetAsync(FileName + "?v=1");
        using var other = await cdn.Http.GetAsync("other/file1");
        using var list = await cdn.Http.GetAsync("serverlist");

        Assert.Equal(HttpStatusCode.InternalServerError, matching.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        Assert.Equal("/Android/", cdn.Server.Faults.Single().PathPrefix);
    }

    [Fact]
    public async Task Times_AppliesToThatManyRequestsThenTheNextRuleOrNone()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(
            new ContentFault { StatusCode = 500, Times = 2 },
            new ContentFault { PathPrefix = "/other/", StatusCode = 503, Times = 1 });

        var statuses = new List<int>();
        foreach (var path in new[] { FileName, "other/file1", "other/file1", "other/file1", FileName })
        {
            using var response = await cdn.Http.GetAsync(path);
            statuses.Add((int)response.StatusCode);
        }

        Assert.Equal([500, 500, 503, 200, 200], statuses);
    }

    [Fact]
    public async Task Faults_ApplyToTheServerListToo()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { PathPrefix = "/serverlist", CutAfterBytes = 5 });

        using var response = await cdn.Http.GetAsync("serverlist?treeid=1", HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await TestContentServer.ReadBodyAsync(response);

        Assert.NotNull(error);
        Assert.Equal(5, bytes.Length);
    }

    [Fact]
    public async Task ClearFaults_RestoresNormalAnswers()
    {
        await using var cdn = await StartAsync();
        cdn.Server.SetFaults(new ContentFault { StatusCode = 500 });
        cdn.Server.ClearFaults();

        Assert.Equal(Payload, await cdn.Http.GetByteArrayAsync(FileName));
        Assert.Empty(cdn.Server.Faults);
    }

    [Fact]
    public async Task RequestLog_RecordsWhatEachRequestGot()
    {
        await using var cdn = await StartAsync();
        var cut = new ContentFault { CutAfterBytes = 10 };
        cdn.Server.SetFaults(cut with { PathPrefix = "/other/" });
        await cdn.Http.GetByteArrayAsync(FileName + "?v=12345678");
        using (var response = await cdn.Http.GetAsync("other/file1", HttpCompletionOption.ResponseHeadersRead))
        {
            await TestContentServer.ReadBodyAsync(response);
        }

        await Wait.UntilAsync(() => cdn.Server.GetRequests().Count == 2, "cdn.Server.GetRequests().Count == 2");
        var log = cdn.Server.GetRequests();

        Assert.Equal(("/" + FileName, "?v=12345678", 200, (long)Payload.Length), (log[0].Path, log[0].Query, log[0].StatusCode, log[0].BodyBytes));
        Assert.Null(log[0].Fault);
        Assert.Equal(("/other/file1", 10L), (log[1].Path, log[1].BodyBytes));
        Assert.Equal("/other/", log[1].Fault!.PathPrefix);
        cdn.Server.ClearRequests();
        Assert.Empty(cdn.Server.GetRequests());
    }

    [Theory]
    [InlineData(399)]
    [InlineData(600)]
    public void StatusCode_OutsideErrorRange_IsRefused(int status)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ContentFault { StatusCode = status });
    }

    private static async Task<TestContentServer> StartAsync()
    {
        var cdn = await TestContentServer.StartAsync();
        cdn.WriteCdn(FileName, Payload);
        cdn.WriteCdn("other/file1", Payload);
        return cdn;
    }
}
