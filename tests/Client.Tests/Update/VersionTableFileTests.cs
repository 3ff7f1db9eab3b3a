using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

public sealed class VersionTableFileTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    private string TablePath => _env.PersistentPlatform + "/v.viploc";

    public void Dispose() => _env.Dispose();

    [Fact]
    public void LoadToLocalPath_NoFile_EmptyAtVersionZeroWithDefaultPath()
    {
        var table = new VersionTable();
        table.LoadToLocalPath(string.Empty);

        Assert.Equal(TablePath, table.savePath);
        Assert.Equal(0, table.versionvalue);
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void LoadToLocalPath_NameRecordedTwice_LaterRecordWins()
    {
        File.WriteAllBytes(TablePath, new HandBytes().I64(42).I32(3)
            .Full("old", "a.quorel", 1, false, 1, 0, string.Empty, string.Empty, false, 0)
            .Full("b1", "b.quorel", 2, true, 1, 0, string.Empty, string.Empty, false, 0)
            .Full("new", "a.quorel", 3, false, 2, 5, "pkg/0.pak", "zm", true, 9).ToArray());

        var table = Load();

        Assert.Equal(42, table.versionvalue);
        Assert.Equal(["a.quorel", "b.quorel"], table.list.Keys);
        var a = table.GetObject("a.quorel")!;
        Assert.Equal(("new", 3L, 2L, 5L, "pkg/0.pak", "zm", true, 9L), (a.md5, a.fileCount, a.downVersion, a.zipPosition, a.zipFileName, a.zipFileMd5, a.zipLoad, a.zipCount));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void LoadToLocalPath_OneToThreeBytes_EmptyAndFileKept(int length)
    {
        File.WriteAllBytes(TablePath, new byte[length]);

        var table = Load();

        Assert.Equal(0, table.Count);
        Assert.True(File.Exists(TablePath));
        Assert.DoesNotContain(_env.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(11, 0)]
    [InlineData(-1, 1)]
    [InlineData(-30, 1)]
    public void LoadToLocalPath_CutShort_DeletesFileKeepsEntriesBeforeTheCut(int cut, int survivors)
    {
        var whole = new HandBytes().I64(5).I32(2)
            .Full("m1", "first", 1, false, 1, 0, string.Empty, string.Empty, false, 0)
            .Full("m2", "second", 2, false, 1, 0, string.Empty, string.Empty, false, 0).ToArray();
        File.WriteAllBytes(TablePath, cut > 0 ? whole[..cut] : whole[..^-cut]);

        var table = Load();

        Assert.Equal(survivors, table.Count);
        Assert.False(File.Exists(TablePath));
        Assert.True(_env.Logged(LogLevel.Error, "v.viploc"));
    }

    [Fact]
    public void LoadToLocalPath_MalformedTextLength_DeletesFileInsteadOfThrowing()
    {
        File.WriteAllBytes(TablePath, new HandBytes().I64(5).I32(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F).ToArray());

        var table = Load();

        Assert.Equal(0, table.Count);
        Assert.False(File.Exists(TablePath));
    }

    [Fact]
    public void SaveFile_EmptyTable_LogsAndLeavesFile()
    {
        File.WriteAllBytes(TablePath, [1, 2, 3, 4, 5]);
        var table = new VersionTable { savePath = TablePath };

        table.SaveFile();

        Assert.True(_env.Logged(LogLevel.Debug, "0   --- "));
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(TablePath));
    }

    [Fact]
    public void SaveFile_WritesHeaderAndRecordsInInsertionOrder()
    {
        var table = new VersionTable { savePath = TablePath, versionvalue = -9 };
        table.AddDicObject(Entry("z-last-name", "m1"));
        table.AddDicObject(Entry("a-second", "m2"));
        table.AddDicObject(Entry("z-last-name", "m3"));

        table.SaveFile();

        Assert.Equal(new HandBytes().I64(-9).I32(2)
            .Full("m3", "z-last-name", 10, false, 1, 0, string.Empty, string.Empty, false, 0)
            .Full("m2", "a-second", 10, false, 1, 0, string.Empty, string.Empty, false, 0).ToArray(), File.ReadAllBytes(TablePath));
        Assert.Empty(Directory.GetFiles(_env.PersistentPlatform, "*.tmp"));
    }

    [Fact]
    public void AddVersion_NoFileYet_CreatesItWithHeader()
    {
        var table = new VersionTable();
        table.LoadToLocalPath(null);
        table.versionvalue = 77;
        var entry = Entry("maps/1.bytes", "m1");
        entry.zipLoad = true;

        table.AddVersion(entry, temp: true);

        Assert.False(entry.zipLoad);
        Assert.Same(entry, table.GetObject("maps/1.bytes"));
        Assert.Equal(new HandBytes().I64(77).I32(1).Raw(entry.ToByte()).ToArray(), File.ReadAllBytes(TablePath));
    }

    [Fact]
    public void AddVersion_ExistingFile_RaisesCountAndAppends()
    {
        var table = new VersionTable { savePath = TablePath, versionvalue = 3 };
        table.AddDicObject(Entry("a", "m1"));
        table.AddDicObject(Entry("b", "m2"));
        table.SaveFile();
        var before = File.ReadAllBytes(TablePath);

        var replacement = Entry("a", "m9");
        replacement.zipLoad = true;
        table.AddVersion(replacement, temp: false);

        var after = File.ReadAllBytes(TablePath);
        Assert.Equal(3, BitConverter.ToInt32(after, 8));
        Assert.Equal(before[12..], after[12..before.Length]);
        Assert.Equal(replacement.ToByte(), after[before.Length..]);
        Assert.True(replacement.zipLoad);
        var reloaded = Load();
        Assert.Equal(["a", "b"], reloaded.list.Keys);
        Assert.Equal("m9", reloaded.GetObject("a")!.md5);
    }

    [Fact]
    public void AddVersion_FileCannotBeWritten_LogsAndKeepsEntryInMemory()
    {
        Directory.CreateDirectory(TablePath);
        var table = new VersionTable { savePath = TablePath };

        table.AddVersion(Entry("a", "m1"), temp: true);

        Assert.NotNull(table.GetObject("a"));
        Assert.True(_env.Logged(LogLevel.Error, "AddVersion"));
    }

    [Fact]
    public async Task AddVersion_FromSeveralThreads_EveryAppendSurvives()
    {
        const int Threads = 4;
        const int PerThread = 50;
        var table = new VersionTable();
        table.LoadToLocalPath(null);

        var writers = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                table.AddVersion(Entry($"t{t}/f{i}", $"m{i}"), temp: true);
                Assert.NotNull(table.GetObject($"t{t}/f{i}"));
            }
        }, TaskCreationOptions.LongRunning));
        await Task.WhenAll(writers);

        Assert.Equal(Threads * PerThread, Load().Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("absent")]
    public void GetObject_EmptyOrAbsentName_IsNull(string? name)
    {
        var table = new VersionTable();
        table.AddDicObject(Entry("present", "m"));
        Assert.Null(table.GetObject(name));
    }

    [Fact]
    public void Delete_ClearsMemoryOnly()
    {
        var table = new VersionTable { savePath = TablePath };
        table.AddDicObject(Entry("a", "m"));
        table.SaveFile();

        table.Delete();

        Assert.Equal(0, table.Count);
        Assert.Equal(1, Load().Count);
    }

    private static VersionFileObject Entry(string name, string md5) => new() { fileName = name, md5 = md5, fileCount = 10, downVersion = 1 };

    private VersionTable Load()
    {
        var table = new VersionTable();
        table.LoadToLocalPath(TablePath);
        return table;
    }
}
