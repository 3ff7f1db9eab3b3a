using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.DevServer.Content;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

/// <summary>The manager's text and binary GETs, the data-file reader and the server-certificate rule.</summary>
public sealed class PacketDownLoadMgrHttpTests : IAsyncLifetime
{
    private DownloadFixture _f = DownloadFixture.Create();

    public async Task InitializeAsync() => await DownloadFixture.ServeAsync(_f);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    public static TheoryData<string, string> Bodies => new()
    {
        { "a\r\nb", "a\nb\n\n" },
        { "a\nb\n", "a\nb\n\n" },
        { "", "\n" },
        { "中文\n", "中文\n\n" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void RequestHttp_Body_EachLineThenOneMoreNewline(string body, string expected)
    {
        File.WriteAllText(Path.Combine(_f.Cdn.Root, "t.txt"), body, new UTF8Encoding(false));

        Assert.Equal(expected, PacketDownLoadMgr.Instance.RequestHttp(_f.Cdn.Server.BaseUri + "t.txt", 3000));
    }

    [Fact]
    public void RequestHttp_FailingAddress_ReturnsEmptyTextAndWarns()
    {
        var url = $"http://127.0.0.1:{UnusedPort()}/x";

        Assert.Equal(string.Empty, PacketDownLoadMgr.Instance.RequestHttp(url, 2000));
        Assert.True(_f.Env.Logged(LogLevel.Warning, "RequestHttp In Error. url:" + url + "--"));
    }

    [Fact]
    public void RequestHttp_BodyCutShort_ReturnsTheCompleteLinesGathered()
    {
        File.WriteAllText(Path.Combine(_f.Cdn.Root, "t.txt"), "first\nsecond\nthird");
        _f.Cdn.Server.SetFaults(new ContentFault { TruncateBodyTo = 9 });

        Assert.Equal("first\n", PacketDownLoadMgr.Instance.RequestHttp(_f.Cdn.Server.BaseUri + "t.txt", 3000));
    }

    // The answered cases end when their answer arrives, so their timeout only has to outlast a loaded
    // machine; the slow case needs one well below its delay.
    private const int AnsweredTimeoutMs = 20000;
    private const int SlowTimeoutMs = 1500;

    public static TheoryData<string, ContentFault?, int, string?> TextRequests => new()
    {
        { "whole", null, AnsweredTimeoutMs, "你好, world" },
        { "short body", new ContentFault { TruncateBodyTo = 4 }, AnsweredTimeoutMs, null },
        { "404", new ContentFault { StatusCode = 404 }, AnsweredTimeoutMs, null },
        { "slower than the timeout", new ContentFault { Delay = TimeSpan.FromSeconds(4) }, SlowTimeoutMs, null },
    };

    [Theory]
    [MemberData(nameof(TextRequests))]
    public void ReqHttp_CallsBackOnTheMainThreadOnlyWithAWholeBody(string kind, ContentFault? fault, int timeoutMs, string? expected)
    {
        File.WriteAllText(Path.Combine(_f.Cdn.Root, "hello.txt"), "你好, world");
        if (fault is not null)
        {
            _f.Cdn.Server.SetFaults(fault);
        }

        var calls = new List<(string Text, int Code, int Thread)>();
        var url = _f.Cdn.Server.BaseUri + "hello.txt";
        PacketDownLoadMgr.ReqHttp(url, timeoutMs, (text, code) => calls.Add((text, code, Environment.CurrentManagedThreadId)));

        if (expected is null)
        {
            Assert.True(_f.RunUntil(() => _f.Env.Logged(LogLevel.Error, "ReqHttp " + url)), kind);
            AllAnswersDelivered();
            Assert.Empty(calls);
            Assert.Equal(fault?.StatusCode == 404, _f.Env.Logged(LogLevel.Error, url + "  找不到"));
        }
        else
        {
            Assert.True(_f.RunUntil(() => calls.Count > 0), kind);
            AllAnswersDelivered();
            Assert.Equal((expected, 1, Environment.CurrentManagedThreadId), Assert.Single(calls));
        }
    }

    public static TheoryData<string, ContentFault?, int, int> BinaryRequests => new()
    {
        { "whole", null, 0, 3000 },
        { "404", new ContentFault { StatusCode = 404 }, 0, 0 },
        { "500", new ContentFault { StatusCode = 500 }, 1, 0 },
        { "cut", new ContentFault { CutAfterBytes = 100 }, 1, 0 },
        { "short body", new ContentFault { TruncateBodyTo = 100 }, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(BinaryRequests))]
    public void DownloadZIP_AnswersZeroWithTheBodyOrOneToRetry(string kind, ContentFault? fault, int result, int length)
    {
        var bytes = PacketDownLoadMgrUpdateTests.Bytes(3000, 11);
        File.WriteAllBytes(Path.Combine(_f.Cdn.Root, "Android", "v.vip3"), bytes);
        if (fault is not null)
        {
            _f.Cdn.Server.SetFaults(fault);
        }

        Assert.Equal(result, PacketDownLoadMgr.DownloadZIP(_f.Cdn.ServerBase + "/v.vip3", 3000, out var vs));
        Assert.Equal(length, vs.Length);
        if (length > 0)
        {
            Assert.Equal(bytes, vs);
        }

        Assert.True(result == 0 || _f.Env.Logged(LogLevel.Error, _f.Cdn.ServerBase + "/v.vip3"), kind);
    }

    [Fact]
    public void LoadByte_ArchivedEntry_ReadsThePersistentCopyNeverTheInstalledOne()
    {
        var script = Encoding.UTF8.GetBytes("return 42");
        var map = ExtendBytes.Compress(Encoding.UTF8.GetBytes("grid data"));
        new TestPackage(2).Archive("pkg/0.pak", ("luabyte/main.lua.bytes", script), ("Byte/map/1.bytes", map)).WriteTo(_f.Env);
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();

        // Without the installed archive the reads still work: they come from the persistent copy.
        File.Delete(Path.Combine(_f.Env.PackagePlatform, "pkg/0.pak"));

        Assert.Equal("return 42", Encoding.UTF8.GetString(manager.LoadByte("luabyte/main.lua", ".bytes", null, false)!));
        Assert.Equal("grid data", Encoding.UTF8.GetString(manager.LoadByte("Byte/map/1", ".bytes", null, true)!));
        Assert.Null(manager.LoadByte("Byte/map/2", ".bytes", null, true));
    }

    [Fact]
    public void LoadByte_LooseEntry_ReadsTheDownloadedFileAndRefusesBadData()
    {
        var map = ExtendBytes.Compress(Encoding.UTF8.GetBytes("downloaded grid"));
        _f.Cdn.Add("Byte/map/5.bytes", map, needFile: true);
        _f.Cdn.Add("Byte/map/6.bytes", [1, 2, 3, 4, 5, 6, 7, 8], needFile: true);
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));

        Assert.Equal("downloaded grid", Encoding.UTF8.GetString(manager.LoadByte("Byte/map/5", ".bytes", null, true)!));
        Assert.Equal(map, manager.LoadByte("Byte/map/5", ".bytes", null, false));
        Assert.Null(manager.LoadByte("Byte/map/6", ".bytes", null, true));
        Assert.True(_f.Env.Logged(LogLevel.Error, "LoadByte Byte/map/6.bytes"));
    }

    public static TheoryData<SslPolicyErrors, X509ChainStatusFlags[], bool> CertificateCases => new()
    {
        { SslPolicyErrors.None, [], true },
        { SslPolicyErrors.RemoteCertificateChainErrors, [X509ChainStatusFlags.RevocationStatusUnknown], true },
        { SslPolicyErrors.RemoteCertificateChainErrors, [X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation, X509ChainStatusFlags.NoError], true },
        { SslPolicyErrors.RemoteCertificateChainErrors, [X509ChainStatusFlags.Revoked], false },
        { SslPolicyErrors.RemoteCertificateChainErrors, [X509ChainStatusFlags.UntrustedRoot], false },
        { SslPolicyErrors.RemoteCertificateChainErrors, [X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.NotTimeValid], false },
        { SslPolicyErrors.RemoteCertificateChainErrors, [], false },
        { SslPolicyErrors.RemoteCertificateNameMismatch, [], false },
        { SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors, [X509ChainStatusFlags.RevocationStatusUnknown], false },
        { SslPolicyErrors.RemoteCertificateNotAvailable, [], false },
    };

    [Theory]
    [MemberData(nameof(CertificateCases))]
    public void Certificate_OnlyUndeterminedRevocationIsForgiven(SslPolicyErrors errors, X509ChainStatusFlags[] statuses, bool accepted) =>
        Assert.Equal(accepted, SharedHttp.IsAcceptable(errors, statuses));

    [Fact]
    public void Certificate_ChainPolicy_ChecksRevocationOnlineOverTheWholeChain()
    {
        var policy = SharedHttp.CreateChainPolicy();

        Assert.Equal((X509RevocationMode.Online, X509RevocationFlag.EntireChain, TimeSpan.FromMinutes(1)), (policy.RevocationMode, policy.RevocationFlag, policy.UrlRetrievalTimeout));
        Assert.True(policy.VerificationFlags.HasFlag(X509VerificationFlags.IgnoreEndRevocationUnknown));
        Assert.False(policy.VerificationFlags.HasFlag(X509VerificationFlags.AllowUnknownCertificateAuthority));
    }

    [Fact]
    public async Task Certificate_SelfSignedServer_IsRefused()
    {
        using var certificate = SelfSignedServer.CreateCertificate();
        await using var server = SelfSignedServer.Start(certificate);

        var result = PacketDownLoadMgr.DownloadZIP($"https://127.0.0.1:{server.Port}/Android/v.vip1", 3000, out var vs);

        Assert.Equal((1, 0), (result, vs.Length));
        Assert.False(await server.RequestReceived.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(_f.Env.Logged(LogLevel.Error, "SSL connection could not be established"));
    }

    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // The request has handed over whatever it had and a frame has drained the queue: nothing more will come.
    private void AllAnswersDelivered()
    {
        Wait.Until(() => SharedHttp.AnswersPending == 0, "the request to end");
        _f.Env.Step();
    }
}
