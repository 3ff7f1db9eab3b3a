using System.Security.Cryptography;
using System.Text;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Update;

/// <summary>Byte-exact layouts of the server table, local records, package archive table and archives.</summary>
public sealed class VersionFormatTests
{
    // 200 UTF-8 bytes: its length needs two prefix bytes (0xC8 0x01).
    private static readonly string s_longName = "maps/" + new string('m', 189) + ".bytes";

    private static readonly string s_chineseName = "界面/登录.quorel";

    [Fact]
    public void Text_LongerThan127Bytes_HasTwoLengthBytes()
    {
        Assert.Equal(200, Encoding.UTF8.GetByteCount(s_longName));
        var entry = new VersionFileObject { md5 = string.Empty, fileName = s_longName };

        var bytes = entry.ToByte();

        Assert.Equal([0x00, 0xC8, 0x01], bytes[..3]);
        Assert.Equal(s_longName, Encoding.UTF8.GetString(bytes, 3, 200));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Record_ShortAndFullForms_MatchHandBuiltBytes(string name)
    {
        var entry = new VersionFileObject
        {
            md5 = "0cc175b9c0f1b6a831c399e269772661",
            fileName = name,
            fileCount = 0x0102030405L,
            needFile = true,
            downVersion = 7,
            zipPosition = -2,
            zipFileName = null,
            zipFileMd5 = "zip-md5",
            zipLoad = true,
            zipCount = long.MaxValue,
        };
        var shortForm = new HandBytes().Short(entry.md5, name, 0x0102030405L, true, 7).ToArray();
        var fullForm = new HandBytes().Full(entry.md5, name, 0x0102030405L, true, 7, -2, string.Empty, "zip-md5", true, long.MaxValue).ToArray();

        Assert.Equal(shortForm, Write(entry, local: false));
        Assert.Equal(fullForm, Write(entry, local: true));
        Assert.Equal(fullForm, entry.ToByte());

        var parsed = Read(fullForm, local: true);
        Assert.Equal((entry.md5, name, entry.fileCount, true, 7L), (parsed.md5, parsed.fileName, parsed.fileCount, parsed.needFile, parsed.downVersion));
        Assert.Equal((-2L, string.Empty, "zip-md5", true, long.MaxValue), (parsed.zipPosition, parsed.zipFileName, parsed.zipFileMd5, parsed.zipLoad, parsed.zipCount));
        Assert.Equal((name, 7L), (Read(shortForm, local: false).fileName, Read(shortForm, local: false).downVersion));
    }

    public static TheoryData<string> Names() => new() { "a.quorel", s_longName, s_chineseName };

    [Theory]
    [InlineData(null, "name")]
    [InlineData("md5", null)]
    public void Record_WithoutMd5OrName_CannotBeWritten(string? md5, string? name)
    {
        Assert.Throws<InvalidOperationException>(() => new VersionFileObject { md5 = md5, fileName = name }.ToByte());
    }

    [Fact]
    public void Record_CutShort_FailsToRead()
    {
        var full = new HandBytes().Full("m", "n", 1, false, 2, 3, "z", "zm", false, 4).ToArray();
        Assert.Throws<EndOfStreamException>(() => Read(full[..^1], local: true));
    }

    [Fact]
    public void ServerTable_MatchesHandBuiltBytesAndReadsBack()
    {
        var records = new List<VersionFileObject>
        {
            new() { md5 = "d1", fileName = s_chineseName, fileCount = 10, needFile = true, downVersion = 3 },
            new() { md5 = "d2", fileName = s_longName, fileCount = 20, needFile = false, downVersion = 4 },
        };
        var expected = new HandBytes().I32(2)
            .Short("d1", s_chineseName, 10, true, 3)
            .Short("d2", s_longName, 20, false, 4).ToArray();

        Assert.Equal(expected, ServerVersionTable.Write(records));
        var parsed = ServerVersionTable.Read(expected);
        Assert.Equal([s_chineseName, s_longName], parsed.Select(r => r.fileName));
        Assert.Equal([3L, 4L], parsed.Select(r => r.downVersion));
        Assert.Equal([true, false], parsed.Select(r => r.needFile));
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x00, 0x02, (byte)'m' })]
    [InlineData(new byte[] { 0x05, 0x00 })]
    public void ServerTable_CutShort_FailsToRead(byte[] body)
    {
        Assert.Throws<EndOfStreamException>(() => ServerVersionTable.Read(body));
    }

    [Fact]
    public void ServerTable_NegativeCount_IsInvalid()
    {
        Assert.Throws<InvalidDataException>(() => ServerVersionTable.Read(new HandBytes().I32(-1).ToArray()));
    }

    [Fact]
    public void PackageTable_MatchesHandBuiltBytesAndReadsBack()
    {
        var table = new ZipVersionFile { versionV = 0x1122334455667788 };
        table.list1.Add(new ZipVersionFile.ZipVersionFileObject { fileName = s_longName, md5 = "m1", zipFileName = "pkg/0.pak", zipPosition = 0, zipCount = 104 });
        table.list1.Add(new ZipVersionFile.ZipVersionFileObject { fileName = s_chineseName, md5 = "m2", zipFileName = "pkg/0.pak", zipPosition = 104, zipCount = 9 });
        table.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "pkg/0.pak" });
        var expected = new HandBytes().I64(0x1122334455667788)
            .I32(2).Element(s_longName, "m1", "pkg/0.pak", 0, 104).Element(s_chineseName, "m2", "pkg/0.pak", 104, 9)
            .I32(1).Element("pkg/0.pak", string.Empty, string.Empty, 0, 0).ToArray();

        Assert.Equal(expected, table.S());
        var parsed = ZipVersionFile.LoadByByte(expected);
        Assert.Equal(table.versionV, parsed.versionV);
        Assert.Equal([s_longName, s_chineseName], parsed.list1.Select(e => e.fileName));
        Assert.Equal([0L, 104L], parsed.list1.Select(e => e.zipPosition));
        Assert.Equal("pkg/0.pak", Assert.Single(parsed.zipList).fileName);
    }

    [Fact]
    public void PackageTable_NoBytes_IsEmptyVersionZero()
    {
        var table = ZipVersionFile.LoadByByte(null);
        Assert.Equal(0, table.versionV);
        Assert.Empty(table.list1);
        Assert.Empty(table.zipList);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(20)]
    public void PackageTable_CutShort_FailsToRead(int length)
    {
        var table = new ZipVersionFile { versionV = 1 };
        table.list1.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "a", md5 = "b", zipFileName = "c" });
        Assert.Throws<EndOfStreamException>(() => ZipVersionFile.LoadByByte(table.S()[..length]));
    }

    [Fact]
    public void Archive_BundleRawAndDataFileLengthPrefixed_MatchHandBuiltBytes()
    {
        var bundle = Encoding.ASCII.GetBytes("BUNDLE-BYTES");
        var data = new byte[300];
        new Random(3).NextBytes(data);
        using var archive = new MemoryStream();

        using (var writer = new PackageArchiveWriter(archive, "pkg/0.pak", leaveOpen: true))
        {
            var first = writer.AddBundle("ui/login.quorel", bundle);
            var second = writer.AddDataFile("Byte/map/1.bytes", data);
            Assert.Equal(("pkg/0.pak", 0L, 12L, Md5(bundle)), (first.zipFileName, first.zipPosition, first.zipCount, first.md5));
            Assert.Equal(("pkg/0.pak", 12L, 304L, Md5(data)), (second.zipFileName, second.zipPosition, second.zipCount, second.md5));
        }

        Assert.Equal(new HandBytes().Raw(bundle).I32(300).Raw(data).ToArray(), archive.ToArray());
        Assert.Equal(data, PackageArchive.ReadDataEntry(archive, 12));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(16)]
    public void Archive_EntryOutsideArchive_IsInvalid(long position)
    {
        // 18 bytes: a prefix claiming 100 bytes with 10 after it, then a prefix claiming int.MaxValue with none.
        using var archive = new MemoryStream(new HandBytes().I32(100).Raw(new byte[10]).I32(int.MaxValue).ToArray());
        Assert.Throws<InvalidDataException>(() => PackageArchive.ReadDataEntry(archive, position));
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static byte[] Write(VersionFileObject entry, bool local)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            entry.S(writer, local);
        }

        return buffer.ToArray();
    }

    private static VersionFileObject Read(byte[] bytes, bool local)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes));
        var entry = new VersionFileObject();
        entry.D(reader, local);
        return entry;
    }
}
