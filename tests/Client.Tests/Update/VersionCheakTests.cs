using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.DevServer.Content;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

public sealed class VersionCheakTests : IAsyncLifetime, IDisposable
{
    private const string ConfigPath = "/AndroidClientConfig_dev.ini";

    private readonly TestEnvironment _env;
    private readonly List<string> _steps = [];
    private readonly List<(Action? Finish, string Version, string Url, Action? VersionFinish)> _downloads = [];
    private CdnSite? _site;
    private string _cdn = string.Empty;

    public VersionCheakTests()
    {
        _env = new TestEnvironment();
        MainThreadDispatcher.Create();
        LoadingScreenTemplate.Register(_env.Context);
        DownloadHooks.LoadLocal = () => _steps.Add("LoadLocal");
        VersionCheak.StartDownLoad = (d, ver1, url, d1) =>
        {
            // The manager's own parse: a content version that is not a decimal 64-bit number fails here.
            _ = long.Parse(ver1, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
            _downloads.Add((d, ver1, url, d1));
        };
    }

    private string Root => Server.BaseUri!.ToString();

    private ContentServer Server => _site!.Server;

    public async Task InitializeAsync()
    {
        _site = await CdnSite.StartAsync(Path.Combine(_env.Root, "cdn"));
        _cdn = _site.Root;
        _env.WritePackageFile(AppConfig.configFileName, System.Text.Encoding.UTF8.GetBytes($"CDN_URL={Root}\nSOURCE_VERSION=1\nQUDAO=1\n"));
    }

    public async Task DisposeAsync()
    {
        if (_site is not null)
        {
            await _site.DisposeAsync();
        }
    }

    public void Dispose()
    {
        _env.Dispose();
    }

    [Fact]
    public void CheakUpdate_OnTheDevelopmentAdapter_CallsBackAtOnce_AndFetchesNothing()
    {
        var calls = 0;
        new DevelopmentSDK().CheakUpdate(() => calls++);
        _env.Frames(5);

        Assert.Equal(1, calls);
        Assert.Empty(Server.GetRequests());
        Assert.Empty(_steps);
    }

    [Fact]
    public void CheakUpdate_OnTheChannelAdapter_ShowsTheCheck_SeedsTheTable_AndStartsTheDownloadWithTheServerBase()
    {
        WriteConfig($"SOURCE_VERSION=12\nCDN_URL={Root}\n");
        Action finish = () => _steps.Add("finished");

        SDKRoot.Instance.CheakUpdate(finish);

        Assert.Equal(OvriSDK.CheckingTitle, UILoadingTemp.Instance!.txt_des!.Text);
        Assert.False(UILoadingTemp.Instance.slider!.ActiveSelf);
        Assert.Equal(["LoadLocal"], _steps);
        StepUntil(() => _downloads.Count > 0);

        var (d, version, url, d1) = Assert.Single(_downloads);
        Assert.Same(finish, d);
        Assert.Equal("12", version);
        Assert.Equal(Root + "Android", url);
        Assert.Null(d1);
        var request = Assert.Single(Server.GetRequests());
        Assert.Equal(ConfigPath, request.Path);
        Assert.Matches(@"^\?v=\d{8}$", request.Query);
        Assert.True(_env.Logged(LogLevel.Info, VersionCheak.ConfigRequestLog + Root + "AndroidClientConfig_dev.ini" + request.Query));
    }

    [Fact]
    public void ServerConfiguration_MayMoveTheContentRoot_BeforeTheServerBaseIsTaken()
    {
        WriteConfig("SOURCE_VERSION=30\nCDN_URL=http://127.0.0.1:9/moved/\n");

        new VersionCheak().StartCheakResource(() => { });
        StepUntil(() => _downloads.Count > 0);

        Assert.Equal(("30", "http://127.0.0.1:9/moved/Android"), (_downloads[0].Version, _downloads[0].Url));
        Assert.Equal("30", AppConfig.GetStrConfig("SOURCE_VERSION"));
    }

    [Fact]
    public void ConfigRequests_InOneMinuteCarryTheSameStamp_AndTheNextMinuteANewOne()
    {
        var clock = new SteppedTimeProvider(
            new DateTimeOffset(2025, 3, 7, 10, 15, 5, TimeSpan.Zero),
            new DateTimeOffset(2025, 3, 7, 10, 15, 59, TimeSpan.Zero),
            new DateTimeOffset(2025, 3, 7, 10, 16, 0, TimeSpan.Zero));

        new VersionCheak(clock).StartCheakResource(() => { });
        StepUntil(() => Server.GetRequests().Count >= 3);

        Assert.Equal(["?v=03071015", "?v=03071015", "?v=03071016"], Server.GetRequests().Take(3).Select(r => r.Query));
        Assert.True(_env.Logged(LogLevel.Error, VersionCheak.ConfigMissingError));
        Assert.Empty(_downloads);
    }

    [Fact]
    public void UnreachableConfig_IsAskedForAgain_UntilItArrives()
    {
        WriteConfig("SOURCE_VERSION=5\n");
        Server.SetFaults(new ContentFault { PathPrefix = ConfigPath, StatusCode = 502, Times = 3 });

        new VersionCheak().StartCheakResource(() => { });
        StepUntil(() => _downloads.Count > 0);

        Assert.Equal(4, Server.GetRequests().Count);
        Assert.Equal(3, _env.Lines.Count(l => l.Level == LogLevel.Error && l.Message == VersionCheak.ConfigMissingError));
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void SourceVersionThatIsNoNumber_StopsTheFlowWithTheErrorLogged(string version)
    {
        WriteConfig($"SOURCE_VERSION={version}\n");
        _env.WritePackageFile(AppConfig.configFileName, System.Text.Encoding.UTF8.GetBytes($"CDN_URL={Root}\n"));

        new VersionCheak().StartCheakResource(() => { });
        StepUntil(() => _env.Logged(LogLevel.Error, "is not a content version"));
        _env.Frames(10);

        Assert.Empty(_downloads);
        Assert.Single(Server.GetRequests());
    }

    [Fact]
    public void WithoutAContentRoot_TheUpdateSaysSo_AndRequestsNothing()
    {
        _env.WritePackageFile(AppConfig.configFileName, "SOURCE_VERSION=1\n"u8.ToArray());

        new VersionCheak().StartCheakResource(() => { });
        _env.Frames(5);

        Assert.True(_env.Logged(LogLevel.Error, "CDN_URL is not configured"));
        Assert.Empty(Server.GetRequests());
    }

    [Fact]
    public void ANewRun_MakesTheOlderRunsLateAnswerStale()
    {
        WriteConfig("SOURCE_VERSION=8\n");
        Server.SetFaults(new ContentFault { PathPrefix = ConfigPath, Delay = TimeSpan.FromMilliseconds(400), Times = 1 });
        var check = new VersionCheak();
        Action first = () => { };
        Action second = () => { };

        check.StartCheakResource(first);
        check.StartCheakResource(second);
        StepUntil(() => Server.GetRequests().Count == 2 && _downloads.Count > 0);
        Thread.Sleep(600);
        _env.Frames(5);

        var download = Assert.Single(_downloads);
        Assert.Same(second, download.Finish);
    }

    private void WriteConfig(string text) => File.WriteAllText(Path.Combine(_cdn, "AndroidClientConfig_dev.ini"), text);

    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(5);
            _env.Step();
        }
    }
}
