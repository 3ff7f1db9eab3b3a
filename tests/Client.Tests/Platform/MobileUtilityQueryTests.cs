using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.Client.Tests.Platform;

public sealed class MobileUtilityQueryTests
{
    private static readonly Dictionary<string, Func<object>> s_queries = new()
    {
        ["GetCpuInfo"] = () => MobileUtility.GetCpuInfo(),
        ["GetMaxMemory"] = () => MobileUtility.GetMaxMemory(),
        ["GetAndroidSystemMemory"] = () => MobileUtility.GetAndroidSystemMemory(),
        ["GetAndroidRemianMemory"] = () => MobileUtility.GetAndroidRemianMemory(),
        ["GetMobileCarrier"] = () => MobileUtility.GetMobileCarrier(),
        ["GetNetworkType"] = () => MobileUtility.GetNetworkType(),
        ["GetIMEIOrIDFA"] = () => MobileUtility.GetIMEIOrIDFA(),
        ["GetDeviceBrand"] = () => MobileUtility.GetDeviceBrand(),
        ["GetSafeInset"] = () => MobileUtility.GetSafeInset(),
        ["HWGetNotchSize"] = () => MobileUtility.HWGetNotchSize(),
        ["MiuiGetNotchSize"] = () => MobileUtility.MiuiGetNotchSize(),
        ["MeizuGetNotchSize"] = () => MobileUtility.MeizuGetNotchSize(),
        ["HWHaveNotchInScreen"] = () => MobileUtility.HWHaveNotchInScreen(),
        ["OppoHaveNotchInScreen"] = () => MobileUtility.OppoHaveNotchInScreen(),
        ["VivoHaveNotchInScreen"] = () => MobileUtility.VivoHaveNotchInScreen(),
        ["MiuiHaveNotchInScreen"] = () => MobileUtility.MiuiHaveNotchInScreen(),
        ["MeizuHaveNotchInScreen"] = () => MobileUtility.MeizuHaveNotchInScreen(),
        ["StoreDownloadCustom"] = () => MobileUtility.StoreDownloadCustom("http://127.0.0.1/a.apk", "a.apk"),
        ["StoreGetCustomAPKPath"] = () => MobileUtility.StoreGetCustomAPKPath("http://127.0.0.1/a.apk"),
        ["HttpDnsSetOpenID"] = () => MobileUtility.HttpDnsSetOpenID("user"),
        ["HttpDnsGetIP"] = () => MobileUtility.HttpDnsGetIP("example.test"),
        ["GetPlatofrmID"] = () => MobileUtility.GetPlatofrmID(),
        ["GetNotchScreenSize"] = () => MobileUtility.GetNotchScreenSize(),
        ["GetOAID"] = () => MobileUtility.GetOAID(),
    };

    public static TheoryData<string, object> Defaults() => new()
    {
        { "GetCpuInfo", string.Empty },
        { "GetMaxMemory", 0 },
        { "GetAndroidSystemMemory", -1 },
        { "GetAndroidRemianMemory", -1 },
        { "GetMobileCarrier", string.Empty },
        { "GetNetworkType", string.Empty },
        { "GetIMEIOrIDFA", string.Empty },
        { "GetDeviceBrand", string.Empty },
        { "GetSafeInset", string.Empty },
        { "HWGetNotchSize", 0 },
        { "MiuiGetNotchSize", 0 },
        { "MeizuGetNotchSize", 0 },
        { "HWHaveNotchInScreen", false },
        { "OppoHaveNotchInScreen", false },
        { "VivoHaveNotchInScreen", false },
        { "MiuiHaveNotchInScreen", false },
        { "MeizuHaveNotchInScreen", false },
        { "StoreDownloadCustom", false },
        { "StoreGetCustomAPKPath", string.Empty },
        { "HttpDnsSetOpenID", false },
        { "HttpDnsGetIP", string.Empty },
        { "GetPlatofrmID", 1 },
        { "GetNotchScreenSize", 0f },
        { "GetOAID", string.Empty },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Query_DesktopHost_AnswersDefault(string query, object expected)
    {
        using var env = new TestEnvironment(new DesktopAndroidHost(DesktopHostOptions.Default));
        Assert.Equal(expected, s_queries[query]());
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Query_NoJavaClasses_AnswersDefaultWithoutCalling(string query, object expected)
    {
        var host = new FakeAndroidHost();
        using var env = new TestEnvironment(host);
        Assert.Equal(expected, s_queries[query]());
        Assert.Empty(host.Calls);
    }

    [Theory]
    [InlineData("GetMaxMemory", LogLevel.Error)]
    [InlineData("GetCpuInfo", LogLevel.Info)]
    [InlineData("GetAndroidSystemMemory", LogLevel.Info)]
    [InlineData("GetNetworkType", LogLevel.Info)]
    [InlineData("StoreDownloadCustom", LogLevel.Info)]
    public void Query_JavaThrows_LogsPrefixAndAnswersDefault(string query, LogLevel level)
    {
        var side = new FakeAndroidSide();
        var javaMethod = query == "StoreDownloadCustom" ? "startDownload" : query;
        side.Utility.Throw(javaMethod, "java.lang.RuntimeException: boom");
        using var env = new TestEnvironment(side.Host);

        var expected = Defaults().Single(row => (string)row[0] == query)[1];
        Assert.Equal(expected, s_queries[query]());
        Assert.True(env.Logged(level, query + ":  java.lang.RuntimeException: boom"), string.Join("\n", env.Lines.Select(l => l.Message)));
        Assert.Single(side.Host.CallsTo(javaMethod));
    }

    [Fact]
    public void Query_JavaAnswers_ReturnsAnswerAndPassesActivity()
    {
        var side = new FakeAndroidSide();
        side.Utility.Answer("GetMaxMemory", 512).Answer("GetNetworkType", "WIFI");
        side.DeviceInfo.Answer("MiuiHaveNotchInScreen", true).Answer("GetDeviceBrand", "brand");
        using var env = new TestEnvironment(side.Host);

        Assert.Equal(512, MobileUtility.GetMaxMemory());
        Assert.Equal("WIFI", MobileUtility.GetNetworkType());
        Assert.True(MobileUtility.MiuiHaveNotchInScreen());
        Assert.Equal("brand", MobileUtility.GetDeviceBrand());
        Assert.Same(side.Activity, Assert.Single(side.Host.CallsTo("GetMaxMemory")).Arguments.Single());
        Assert.Same(side.Activity, Assert.Single(side.Host.CallsTo("MiuiHaveNotchInScreen")).Arguments.Single());
        Assert.Empty(Assert.Single(side.Host.CallsTo("GetDeviceBrand")).Arguments);
    }

    [Fact]
    public void Lookup_Succeeded_IsReusedAndFailedLookupIsRetried()
    {
        var side = new FakeAndroidSide();
        var utilityClass = side.Host.DefineClass(AndroidJavaNames.UtilityClass).Throw(AndroidJavaNames.InstanceMethod, "not ready");
        using var env = new TestEnvironment(side.Host);

        Assert.Equal(string.Empty, MobileUtility.GetCpuInfo());
        Assert.True(env.Logged(LogLevel.Info, "GetApiInstance:  not ready"));

        utilityClass.Answer(AndroidJavaNames.InstanceMethod, side.Utility);
        side.Utility.Answer("GetCpuInfo", "arm64");
        Assert.Equal("arm64", MobileUtility.GetCpuInfo());
        Assert.Equal("arm64", MobileUtility.GetCpuInfo());
        Assert.Equal(2, side.Host.CallsTo(AndroidJavaNames.InstanceMethod).Count);
    }

    [Fact]
    public void GetIMEIOrIDFA_AsksTelephonyServiceForDeviceId()
    {
        var side = new FakeAndroidSide();
        side.Host.DefineClass(AndroidJavaNames.ContextClass).Answer(AndroidJavaNames.TelephonyServiceField, "phone");
        var telephony = side.Host.NewObject(AndroidJavaNames.TelephonyClass).Answer("getDeviceId", "867530900000001");
        side.Activity.Answer("getSystemService", args => (string?)args[0] == "phone" ? telephony : null);
        using var env = new TestEnvironment(side.Host);

        Assert.Equal("867530900000001", MobileUtility.GetIMEIOrIDFA());
    }

    [Fact]
    public void GetChannel_RemembersFirstNonEmptyAnswer()
    {
        var side = new FakeAndroidSide();
        var answers = new Queue<object?>(["", "channel-a", "channel-b"]);
        side.Utility.Answer("GetChannel", _ => answers.Dequeue());
        using var env = new TestEnvironment(side.Host);

        Assert.Equal(string.Empty, MobileUtility.GetChannel());
        Assert.Equal("channel-a", MobileUtility.GetChannel());
        Assert.Equal("channel-a", MobileUtility.GetChannel());
        Assert.Equal(2, side.Host.CallsTo("GetChannel").Count);
    }

    [Fact]
    public void GetChannel_DesktopHost_ReportsConfiguredChannelEverywhere()
    {
        using var env = new TestEnvironment(new DesktopAndroidHost(new DesktopHostOptions("qa-7", "/obb/main.obb")));

        Assert.Equal("qa-7", MobileUtility.GetChannel());
        Assert.Equal("qa-7", AppConfig.GetChannel());
        Assert.Equal("/obb/main.obb", Config.GetObbPath());
    }

    [Theory]
    [InlineData("10.0.0.1;10.0.0.2", "10.0.0.1")]
    [InlineData("10.0.0.9", "10.0.0.9")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void HttpDnsGetIP_ReturnsFirstAddress(string? answer, string expected)
    {
        var side = new FakeAndroidSide();
        side.HttpDns.Answer("getAddrByName", answer);
        using var env = new TestEnvironment(side.Host);

        Assert.Equal(expected, MobileUtility.HttpDnsGetIP("game.example.test"));
        Assert.Equal("game.example.test", Assert.Single(side.Host.CallsTo("getAddrByName")).Arguments.Single());
        Assert.Equal(0, side.Host.AttachCount);
    }

    [Theory]
    [InlineData(true, "10.0.0.1")]
    [InlineData(false, "")]
    public async Task HttpDnsGetIP_WorkerThread_AttachesAndDetaches(bool attachSucceeds, string expected)
    {
        var side = new FakeAndroidSide();
        side.HttpDns.Answer("getAddrByName", "10.0.0.1;10.0.0.2");
        side.Host.AttachSucceeds = attachSucceeds;
        using var env = new TestEnvironment(side.Host);
        Assert.True(MobileUtility.mIsMainThread);

        var result = await Task.Factory.StartNew(() => MobileUtility.HttpDnsGetIP("game.example.test"), TaskCreationOptions.LongRunning);

        Assert.Equal(expected, result);
        Assert.Equal(1, side.Host.AttachCount);
        Assert.Equal(attachSucceeds ? 1 : 0, side.Host.DetachCount);
        Assert.Equal(attachSucceeds ? 1 : 0, side.Host.CallsTo("getAddrByName").Count);
    }

    [Fact]
    public void Actions_CallJavaWithTheirArguments()
    {
        var side = new FakeAndroidSide();
        var assets = side.Host.NewObject(AndroidJavaNames.AssetManagerClass);
        side.Activity.Answer("getAssets", assets);
        using var env = new TestEnvironment(side.Host);

        MobileUtility.UnZipFile("res.zip", "/data/out", true);
        MobileUtility.InstallAPK("/sdcard/game.apk");
        MobileUtility.HttpDnsInit("app-1", "dns-id", "dns-key", true, 3000);
        MobileUtility.Quit();

        Assert.Equal([assets, "res.zip", "/data/out", true], Assert.Single(side.Host.CallsTo("UnZipFile")).Arguments);
        Assert.Equal([side.Activity, "/sdcard/game.apk"], Assert.Single(side.Host.CallsTo("InstallAPK")).Arguments);
        Assert.True(env.Logged(LogLevel.Info, "apkPath: /sdcard/game.apk"));
        Assert.Equal([side.Activity, "app-1", "dns-id", "dns-key", true, 3000], Assert.Single(side.Host.CallsTo("init")).Arguments);
        Assert.Single(side.Host.CallsTo("MobileQuit"));
    }

    [Fact]
    public void GetEnvironmentTickCount_IsWholeSecondsOfTickCount()
    {
        var before = Environment.TickCount / 1000;
        var seconds = MobileUtility.GetEnvironmentTickCount();
        Assert.InRange(seconds, before, (Environment.TickCount / 1000) + 1);
    }
}
