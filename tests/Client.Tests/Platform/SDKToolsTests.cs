using System.Net;
using System.Net.Sockets;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Util;
using Waystone.DevServer.Content;

namespace Waystone.Client.Tests.Platform;

public sealed class SDKToolsTests : IAsyncLifetime, IDisposable
{
    private readonly TestEnvironment _env = new();
    private CdnSite? _site;

    private ContentServer Server => _site!.Server;

    public async Task InitializeAsync()
    {
        _site = await CdnSite.StartAsync(Path.Combine(_env.Root, "cdn"), ("hello.txt", "你好, world"));
        MainThreadDispatcher.Create();
    }

    public async Task DisposeAsync()
    {
        if (_site is not null)
        {
            await _site.DisposeAsync();
        }
    }

    public void Dispose() => _env.Dispose();

    public static TheoryData<string, int, string> Answers => new()
    {
        { "hello.txt", 1, "你好, world" },
        { "missing.txt", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void HttpGet_CallsBackOnceOnMainThread(string path, int expectedCode, string expectedText)
    {
        var calls = Get(new Uri(Server.BaseUri!, path).ToString(), 3000);

        var (text, code, thread) = Assert.Single(calls);
        Assert.Equal(expectedCode, code);
        Assert.Equal(expectedText, text);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        if (expectedCode == 0)
        {
            Assert.True(_env.Logged(Waystone.Engine.LogLevel.Info, "missing.txt    "));
        }
    }

    [Fact]
    public void HttpGet_SlowerThanTimeout_FailsOnce()
    {
        Server.SetFaults(new ContentFault { Delay = TimeSpan.FromSeconds(3) });
        var calls = Get(new Uri(Server.BaseUri!, "hello.txt").ToString(), 200);

        var (text, code, _) = Assert.Single(calls);
        Assert.Equal((string.Empty, 0), (text, code));
    }

    [Fact]
    public void HttpGet_RefusedConnection_FailsOnce()
    {
        var calls = Get($"http://127.0.0.1:{UnusedPort()}/x", 3000);
        Assert.Equal(0, Assert.Single(calls).Code);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("http://")]
    [InlineData("ftp://127.0.0.1/list")]
    [InlineData("file:///etc/hostname")]
    [InlineData("gopher://127.0.0.1/")]
    [InlineData("//127.0.0.1/x")]
    public void HttpGet_AddressThatIsNoHttpAddress_FailsOnceWithoutThrowing(string? url)
    {
        var calls = Get(url!, 1000);

        Assert.Equal((string.Empty, 0), (Assert.Single(calls).Text, calls[0].Code));
        Assert.True(_env.Logged(Waystone.Engine.LogLevel.Info, "not an http or https address"));
    }

    [Fact]
    public void HttpGet_CallsBackInALaterDrain_NeverInsideTheCall()
    {
        var calls = 0;
        SDKTools.HttpGet("garbage", 1000, (_, _) => calls++);

        Assert.Equal(0, calls);
        Assert.Single(Get("garbage", 1000));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HttpGet_BodyPastTheCap_Fails(bool chunked)
    {
        SharedHttp.MaxTextBytes = 8;
        Server.SetFaults(new ContentFault { OmitContentLength = chunked });

        var (text, code, _) = Assert.Single(Get(new Uri(Server.BaseUri!, "hello.txt").ToString(), 3000));

        Assert.Equal((string.Empty, 0), (text, code));
        Assert.True(_env.Logged(Waystone.Engine.LogLevel.Info, chunked ? "passed the 8 bytes allowed" : "more than the 8 allowed"));
    }

    [Theory]
    [InlineData("", false, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", false, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("abc", true, "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中", false, "aed1dfbc31703955e64806b799b67645")]
    public void ToMD5_IsStandardDigest(string text, bool up, string expected) => Assert.Equal(expected, SDKTools.toMD5(text, up));

    [Fact]
    public void EncodeClubToken_StripsPaddingAndAppendsSixteenDigits()
    {
        const string json = "{\"a\":1}"; // Base64 "eyJhIjoxfQ==" ends with padding
        var result = SDKTools.EncodeClubToken(json, "s3cret");

        Assert.StartsWith("eyJhIjoxfQ", result, StringComparison.Ordinal);
        Assert.DoesNotContain('=', result);
        var token = "eyJhIjoxfQ";
        Assert.Equal(token.Length + 16, result.Length);
        Assert.Equal(SDKTools.toMD5(token + "s3cret", false).Substring(8, 16), result[token.Length..]);
    }

    [Fact]
    public void EncodeClubToken_UsesUrlSafeAlphabet()
    {
        // Bytes 0xFB 0xFF encode to "+/8" in standard Base64.
        var result = SDKTools.EncodeClubToken("\u00fb\u00ff", "k");
        Assert.DoesNotContain('+', result);
        Assert.DoesNotContain('/', result);
    }

    [Fact]
    public void OpenOrCloseLogMode_TogglesTheKey()
    {
        Assert.True(SDKTools.OpenOrCloseLogMode());
        Assert.Equal("ConsolePanel_hide", _env.Context.Settings.GetString("DebugConsole"));
        Assert.False(SDKTools.OpenOrCloseLogMode());
        Assert.False(_env.Context.Settings.HasKey("DebugConsole"));

        SDKTools.OpenOrCloseLogMode_self();
        Assert.Equal("ConsolePanel", _env.Context.Settings.GetString("DebugConsole"));
    }

    [Fact]
    public void GetResVersion_ReadsFileOrDefaults_AndRaisesOnGarbage()
    {
        Assert.Equal("0.0", SDKTools.GetResVersion());

        Directory.CreateDirectory(_env.PersistentData);
        var file = Path.Combine(_env.PersistentData, "v.version");
        File.WriteAllText(file, "1.2.3\n");
        Assert.Equal("1.2.3", SDKTools.GetResVersion());

        File.WriteAllText(file, "one.two");
        Assert.ThrowsAny<FormatException>(SDKTools.GetResVersion);
    }

    [Fact]
    public void Utf8AndUrlHelpers_RoundTrip()
    {
        Assert.Equal("a\uFFFDb", SDKTools.get_uft8("a\uD800b"));
        var escaped = SDKTools.EncodeUrl("a b&中");
        Assert.Equal("a+b%26%e4%b8%ad", escaped);
        Assert.Equal("a b&中", SDKTools.DeCodeUrl(escaped));
    }

    [Fact]
    public void Permissions_AreGrantedOnDesktop()
    {
        Assert.True(SDKTools.HasUserAuthorizedPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        SDKTools.RequestUserPermission("android.permission.CAMERA");
    }

    private List<(string Text, int Code, int Thread)> Get(string url, int timeout)
    {
        var calls = new List<(string, int, int)>();
        SDKTools.HttpGet(url, timeout, (text, code) => calls.Add((text, code, Environment.CurrentManagedThreadId)));

        // Once the GET has handed over its answer and a frame has drained the queue, no second callback can come.
        Wait.Until(() => SharedHttp.AnswersPending == 0, "the GET to hand over its answer");
        _env.Step();
        return calls;
    }

    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
