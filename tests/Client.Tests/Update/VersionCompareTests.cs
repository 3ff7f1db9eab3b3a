using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

public sealed class VersionCompareTests : IDisposable
{
    private const string ServerBase = "http://127.0.0.1:8080/Android";

    private readonly TestEnvironment _env = new();
    private readonly VersionTable _table = new();

    public VersionCompareTests()
    {
        _table.LoadToLocalPath(null);
        _table.versionvalue = 5;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>Local entry (absent when md5 is null), server record, expected decision and the local entry after it.</summary>
    public static TheoryData<string, bool?, string?, string?, string?, string, bool, VersionCompareResult, bool?, string?> Rules() => new()
    {
        // name                         zipLoad md5     zipMd5  zipFile      server  need   result                                   zipLoad after, md5 after
        { "no local, needed",           null,   null,   null,   null,        "S",    true,  VersionCompareResult.Needed,             null,  null },
        { "no local, background",       null,   null,   null,   null,        "S",    false, VersionCompareResult.Background,         null,  null },
        { "2a loose already current",   true,   "S",    "P",    "pkg/0.pak", "S",    true,  VersionCompareResult.SwitchedToLoose,    false, "S" },
        { "2b archive holds server's",  false,  "L",    "P",    "pkg/0.pak", "P",    true,  VersionCompareResult.SwitchedToPackage,  true,  "P" },
        { "no digest, no archive",      false,  "L",    "",     "",          "",     false, VersionCompareResult.Rejected,           false, "L" },
        { "2c archive current",         true,   "P",    "P",    "pkg/0.pak", "P",    true,  VersionCompareResult.UpToDate,           true,  "P" },
        { "2c loose current",           false,  "L",    "P",    "pkg/0.pak", "L",    true,  VersionCompareResult.UpToDate,           false, "L" },
        { "changed on archive",         true,   "P",    "P",    "pkg/0.pak", "S",    true,  VersionCompareResult.Needed,             true,  "P" },
        { "changed on loose",           false,  "L",    "P",    "pkg/0.pak", "S",    false, VersionCompareResult.Background,         false, "L" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void CompareServerRecord_AppliesRules(
        string rule, bool? zipLoad, string? md5, string? zipMd5, string? zipFile, string serverMd5, bool needFile,
        VersionCompareResult expected, bool? zipLoadAfter, string? md5After)
    {
        Assert.False(string.IsNullOrEmpty(rule));
        (md5, zipMd5, serverMd5, md5After) = (Hex(md5), Hex(zipMd5), Hex(serverMd5)!, Hex(md5After));
        VersionFileObject? local = null;
        if (md5 is not null)
        {
            local = new VersionFileObject { fileName = "ui/a.quorel", md5 = md5, zipLoad = zipLoad!.Value, zipFileMd5 = zipMd5, zipFileName = zipFile, zipPosition = 40, zipCount = 12, downVersion = 2 };
            _table.AddDicObject(local);
        }

        var record = new VersionFileObject { fileName = "ui/a.quorel", md5 = serverMd5, needFile = needFile, fileCount = 99, downVersion = 7 };
        var result = _table.CompareServerRecord(record, ServerBase);

        Assert.Equal(expected, result);
        if (expected == VersionCompareResult.Rejected)
        {
            // A digest no file can match is a content error, said once, never a download.
            Assert.Null(record.url);
            Assert.Equal((zipLoadAfter, md5After), (local!.zipLoad, local.md5));
            Assert.True(_env.Logged(LogLevel.Error, "is not 32 hexadecimal digits"));
            return;
        }

        Assert.Equal(ServerBase + "/ui/a.quorel7", record.url);
        Assert.Equal(_env.PersistentPlatform + "/ui/a.quorel", record.savePath);
        if (local is not null)
        {
            Assert.Equal((zipLoadAfter, md5After), (local.zipLoad, local.md5));
            Assert.Equal((zipMd5, zipFile, 40L, 12L), (record.zipFileMd5, record.zipFileName, record.zipPosition, record.zipCount));
        }

        // The two switches are written to the local file at once; the other decisions write nothing.
        var switched = expected is VersionCompareResult.SwitchedToLoose or VersionCompareResult.SwitchedToPackage;
        Assert.Equal(switched, File.Exists(_table.savePath));
        if (switched)
        {
            var reloaded = new VersionTable();
            reloaded.LoadToLocalPath(null);
            Assert.Equal((zipLoadAfter, md5After), (reloaded.GetObject("ui/a.quorel")!.zipLoad, reloaded.GetObject("ui/a.quorel")!.md5));
        }
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("ui/../../outside.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("ui\\..\\..\\outside.bin")]
    [InlineData("ui/")]
    [InlineData("a\u0000b")]
    [InlineData("")]
    [InlineData(null)]
    public void CompareServerRecord_NameLeavingDownloadFolder_IsRejected(string? name)
    {
        var record = new VersionFileObject { fileName = name, md5 = "S", needFile = true };

        Assert.Equal(VersionCompareResult.Rejected, _table.CompareServerRecord(record, ServerBase));
        Assert.Null(record.savePath);
        Assert.True(_env.Logged(LogLevel.Error, "rejected"));
    }

    [Fact]
    public void CompareServerRecord_AfterDownloadThenArchiveVersionAgain_SwitchesBackToArchive()
    {
        var (package, server) = (Hex("P")!, Hex("S")!);
        _table.AddDicObject(new VersionFileObject { fileName = "m.bytes", md5 = package, zipFileMd5 = package, zipFileName = "pkg/0.pak", zipLoad = true });

        var newer = new VersionFileObject { fileName = "m.bytes", md5 = server, downVersion = 8 };
        Assert.Equal(VersionCompareResult.Background, _table.CompareServerRecord(newer, ServerBase));
        _table.AddVersion(newer, temp: true);

        var reverted = new VersionFileObject { fileName = "m.bytes", md5 = package, downVersion = 9 };
        Assert.Equal(VersionCompareResult.SwitchedToPackage, _table.CompareServerRecord(reverted, ServerBase));
        var entry = _table.GetObject("m.bytes")!;
        Assert.Equal((true, package, "pkg/0.pak"), (entry.zipLoad, entry.md5, entry.zipFileName));
    }

    // The rows name digests by letter; the table holds real digest texts.
    private static string? Hex(string? letter) => string.IsNullOrEmpty(letter) ? letter : ContentDigest.Of(System.Text.Encoding.UTF8.GetBytes(letter));

    [Fact]
    public void VersionPath_BuildsServerAddresses()
    {
        _env.WritePackageFile("ConfigINI.ini", "CDN_URL=http://127.0.0.1:9000/cdn/\n"u8.ToArray());

        Assert.Equal("http://127.0.0.1:9000/cdn/Android", VersionPath.GetCdnUrl());
        Assert.Equal("http://127.0.0.1:9000/cdn/AndroidClientConfig_dev.ini", VersionPath.GetClientConfigUrl());
        Assert.Equal("http://127.0.0.1:9000/cdn/Android/v.vip12", VersionPath.GetServerTableUrl(VersionPath.GetCdnUrl(), 12));
    }
}
