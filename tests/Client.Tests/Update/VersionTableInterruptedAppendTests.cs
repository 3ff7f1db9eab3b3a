using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

/// <summary>A local table whose last append was cut off (the process died between the record and the count).</summary>
public sealed class VersionTableInterruptedAppendTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_BytesAfterTheCountedRecords_AreCutSoTheNextAppendReadsBack(bool wholeRecord)
    {
        var table = new VersionTable();
        table.LoadToLocalPath(null);
        table.AddVersion(Entry("a.bytes", "1"), temp: true);
        table.AddVersion(Entry("b.bytes", "2"), temp: true);
        var counted = new FileInfo(table.savePath).Length;
        var record = Entry("c.bytes", "3").ToByte();
        using (var file = new FileStream(table.savePath, FileMode.Append))
        {
            file.Write(wholeRecord ? record : record[..(record.Length / 2)]);
        }

        var reloaded = new VersionTable();
        reloaded.LoadToLocalPath(null);

        Assert.Equal(2, reloaded.Count);
        Assert.Equal(counted, new FileInfo(table.savePath).Length);
        Assert.True(_env.Logged(LogLevel.Warning, "bytes after its 2 records"));

        reloaded.AddVersion(Entry("d.bytes", "4"), temp: true);
        var after = new VersionTable();
        after.LoadToLocalPath(null);
        Assert.Equal(["a.bytes", "b.bytes", "d.bytes"], after.list.Keys);
        Assert.Equal("4", after.GetObject("d.bytes")!.md5);
    }

    private static VersionFileObject Entry(string name, string md5) => new() { fileName = name, md5 = md5, fileCount = 1, downVersion = 1 };
}
