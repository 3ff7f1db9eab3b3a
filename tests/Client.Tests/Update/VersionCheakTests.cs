using Microsoft.Extensions.Time.Testing;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.Util;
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
        Assert.Empty(Server.Recorded());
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
        var request = Assert.Single(Server.Recorded());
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
        StepUntil(() => Server.Recorded().Count >= 3);

        Assert.Equal(["?v=03071015", "?v=03071015", "?v=03071016"], Server.Recorded().Take(3).Select(r => r.Query));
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

        Assert.Equal(4, Server.Recorded().Count);
        Assert.Equal(3, _env.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith(VersionCheak.ConfigMissingError + " (attempt ", StringComparison.Ordinal)));
    }

    [Fact]
    public void FailedConfigRequest_IsAskedAgainOnlyAfterItsBackoff_InALaterFrame()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 3, 7, 10, 15, 0, TimeSpan.Zero));
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 1000, maxDelayMs: 1000, jitter: 0);
        Server.SetFaults(new ContentFault { PathPrefix = ConfigPath, StatusCode = 500, Times = 1 });
        WriteConfig("SOURCE_VERSION=5\n");

        new VersionCheak(time).StartCheakResource(() => { });
        StepUntil(() => _env.Logged(LogLevel.Error, VersionCheak.ConfigMissingError + " (attempt 1, next in 1.0 s)"));
        _env.Frames(3);
        Assert.Single(Server.Recorded());

        // The retry runs from a frame, never from the answer's callback: time alone sends nothing.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(Server.Recorded());
        StepUntil(() => _downloads.Count > 0);
        Assert.Equal(2, Server.Recorded().Count);
    }

    [Fact]
    public void ConfigMissingOnTheServer_IsShownAfterFailuresInARow_AndTheDialogsConfirmAsksAgainAtOnce()
    {
        var time = new FakeTimeProvider();
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 1, maxDelayMs: 1);
        new VersionCheak(time).StartCheakResource(() => { });
        for (var k = 1; k <= RetryPolicy.Current.FailuresBeforeReport; k++)
        {
            StepUntil(() => _env.Logged(LogLevel.Error, $"{VersionCheak.ConfigMissingError} (attempt {k},"));
            time.Advance(TimeSpan.FromMilliseconds(1));
        }

        var screen = UILoadingTemp.Instance!;
        Assert.Equal(LoadingTipState.Failure, screen.TipState);
        Assert.Contains(VersionCheak.ConfigMissingError, screen.tip_content!.Text, StringComparison.Ordinal);
        Assert.Contains(UILoadingTemp.RetryHint, screen.tip_content.Text, StringComparison.Ordinal);
        StepUntil(() => Server.Recorded().Count == RetryPolicy.Current.FailuresBeforeReport + 1);

        WriteConfig("SOURCE_VERSION=6\n");
        screen.OnConfirmClick();
        StepUntil(() => _downloads.Count > 0);
        Assert.Equal("6", _downloads[0].Version);
        Assert.Equal(LoadingTipState.Closed, screen.TipState);
    }

    [Fact]
    public void ConfigServerGone_OpensTheNetworkDialog()
    {
        var time = new FakeTimeProvider();
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 1, maxDelayMs: 1);
        using var refusing = new RefusingEndPoint();
        _env.WritePackageFile(AppConfig.configFileName, System.Text.Encoding.UTF8.GetBytes($"CDN_URL={refusing.RootUrl}\n"));

        new VersionCheak(time).StartCheakResource(() => { });
        StepUntil(() =>
        {
            time.Advance(TimeSpan.FromMilliseconds(1));
            return UILoadingTemp.Instance is { TipState: not LoadingTipState.Closed };
        });

        Assert.Equal(LoadingTipState.Network, UILoadingTemp.Instance!.TipState);
        Assert.Equal(UILoadingTemp.NetworkTipText, UILoadingTemp.Instance.tip_content!.Text);

        // Failing on for the same reason leaves the dialog as it is: one line says it opened.
        StepUntil(() =>
        {
            time.Advance(TimeSpan.FromMilliseconds(1));
            return _env.Logged(LogLevel.Error, $"{VersionCheak.ConfigMissingError} (attempt 6,");
        });
        Assert.Single(_env.Lines, l => l.Message.StartsWith(UILoadingTemp.LogLinePrefix + "dialog: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("CDN_URL=garbage\n")]
    [InlineData("CDN_URL=http://127.0.0.1:1\n")]
    [InlineData("CDN_URL=ftp://127.0.0.1/\n")]
    [InlineData("CDN_URL=\n")]
    [InlineData("CDN_URL=http://a\nCDN_URL=http://b\n")]
    public void ContentRootThatCannotWork_IsReportedOnce_AndNothingIsAsked(string configuration)
    {
        _env.WritePackageFile(AppConfig.configFileName, System.Text.Encoding.UTF8.GetBytes(configuration));

        new VersionCheak().StartCheakResource(() => { });
        _env.Frames(30);

        Assert.Single(_env.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(LoadingTipState.Failure, UILoadingTemp.Instance!.TipState);
        Assert.Empty(Server.Recorded());
    }

    [Fact]
    public void DownloadedConfigurationWithABadContentRoot_StopsTheUpdateWithTheErrorShown()
    {
        WriteConfig("SOURCE_VERSION=5\nCDN_URL=not-an-address\n");

        new VersionCheak().StartCheakResource(() => { });
        StepUntil(() => UILoadingTemp.Instance?.TipState == LoadingTipState.Failure);

        Assert.Contains("CDN_URL 'not-an-address'", UILoadingTemp.Instance!.tip_content!.Text, StringComparison.Ordinal);
        Assert.Empty(_downloads);
    }

    public static TheoryData<string, bool> DamagedConfigurations => new()
    {
        { "deleted", true },
        { "invalid UTF-8", true },
        { "NUL byte", true },
        { "cut inside CDN_URL", false },
        { "emptied", false },
        { "replaced by source", false },
        { "a key twice", false },
    };

    [Theory]
    [MemberData(nameof(DamagedConfigurations))]
    public void DamagedPersistentConfiguration_IsReadFromThePackage_OrReportedOnce_NeverRetriedInALoop(string damage, bool works)
    {
        WriteConfig("SOURCE_VERSION=4\n");
        var good = $"CDN_URL={Root}\nQUDAO=1\n";
        var path = Path.Combine(_env.PersistentData, AppConfig.configFileName);
        byte[]? bytes = damage switch
        {
            "deleted" => null,
            "invalid UTF-8" => [.. System.Text.Encoding.UTF8.GetBytes(good[..12]), 0xFF, 0xFE, .. System.Text.Encoding.UTF8.GetBytes(good[12..])],
            "NUL byte" => System.Text.Encoding.UTF8.GetBytes(good.Insert(20, "\0")),
            "cut inside CDN_URL" => System.Text.Encoding.UTF8.GetBytes(good[..20]),
            "emptied" => [],
            "replaced by source" => System.Text.Encoding.UTF8.GetBytes(FileDamage.Source),
            _ => System.Text.Encoding.UTF8.GetBytes(good + "QUDAO=2\n"),
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
        }

        new VersionCheak().StartCheakResource(() => { });

        if (works)
        {
            StepUntil(() => _downloads.Count > 0);
            Assert.Equal((Root + "Android", "4"), (_downloads[0].Url, _downloads[0].Version));
            Assert.Equal(bytes is not null, _env.Logged(LogLevel.Error, "in the persistent data directory is damaged"));
            return;
        }

        _env.Frames(30);
        Assert.Equal(LoadingTipState.Failure, UILoadingTemp.Instance!.TipState);
        Assert.Empty(Server.Recorded());
        Assert.Single(_env.Lines, l => l.Level == LogLevel.Error);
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
        Assert.Single(Server.Recorded());
    }

    [Fact]
    public void WithoutAContentRoot_TheUpdateSaysSo_AndRequestsNothing()
    {
        _env.WritePackageFile(AppConfig.configFileName, "SOURCE_VERSION=1\n"u8.ToArray());

        new VersionCheak().StartCheakResource(() => { });
        _env.Frames(5);

        Assert.True(_env.Logged(LogLevel.Error, "CDN_URL is not configured"));
        Assert.Empty(Server.Recorded());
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
        StepUntil(() => Server.Recorded().Count == 2 && _downloads.Count > 0);

        // The older run's late answer has been handed over and its frame has run: it started nothing.
        Wait.Until(() => SharedHttp.AnswersPending == 0, "the late answer");
        _env.Step();

        var download = Assert.Single(_downloads);
        Assert.Same(second, download.Finish);
    }

    private void WriteConfig(string text) => File.WriteAllText(Path.Combine(_cdn, "AndroidClientConfig_dev.ini"), text);

    private void StepUntil(Func<bool> done) => Wait.StepUntil(done, () => _env.Step(), "the condition");
}
