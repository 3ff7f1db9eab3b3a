using Waystone.Engine;

namespace Waystone.Engine.Tests.Logging;

public sealed class RotatingLogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("waystone-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Write_PastTheCap_MovesTheFileAside_KeepingOnlyTheNewestOlderFiles()
    {
        var path = Path.Combine(_folder, "a.log");
        using (var log = new RotatingLogFile(path, append: true, maxBytes: 100, keptFiles: 2))
        {
            for (var i = 0; i < 50; i++)
            {
                log.Write($"line {i:00} of the log\n");
            }
        }

        var files = Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["a.log", "a.log.1", "a.log.2"], files);
        Assert.All(Directory.GetFiles(_folder), f => Assert.InRange(new FileInfo(f).Length, 1, 100));

        // Newest last: the current file ends with the last line, .1 holds the lines just before it.
        Assert.EndsWith("line 49 of the log\n", File.ReadAllText(path), StringComparison.Ordinal);
        var before = File.ReadAllLines(RotatingLogFile.OlderPath(path, 1));
        var current = File.ReadAllLines(path);
        Assert.Equal(int.Parse(current[0][5..7], System.Globalization.CultureInfo.InvariantCulture) - 1, int.Parse(before[^1][5..7], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Runs_ThatAppend_Continue_TheFile_Until_ItIsFull()
    {
        var path = Path.Combine(_folder, "log.l");
        for (var run = 0; run < 3; run++)
        {
            using var log = new RotatingLogFile(path, append: true, maxBytes: 1000, keptFiles: 3);
            log.Write($"run {run}\n");
        }

        Assert.Equal("run 0\nrun 1\nrun 2\n", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Runs_ThatStartAfresh_KeepThePreviousRunsBesideIt()
    {
        var path = Path.Combine(_folder, "engine.log");
        for (var run = 0; run < 5; run++)
        {
            using var log = new ConsoleLog(_folder, toStandardOutput: false, "engine.log", maxFileBytes: 10_000, keptFiles: 2);
            log.Info($"run {run}");
        }

        Assert.Contains("run 4", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains("run 3", File.ReadAllText(RotatingLogFile.OlderPath(path, 1)), StringComparison.Ordinal);
        Assert.Contains("run 2", File.ReadAllText(RotatingLogFile.OlderPath(path, 2)), StringComparison.Ordinal);
        Assert.Equal(3, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void ConsoleLog_FloodedWithLines_StaysUnderItsCapsOnDisk()
    {
        using (var log = new ConsoleLog(_folder, toStandardOutput: false, "engine.log", maxFileBytes: 64 * 1024, keptFiles: 3))
        {
            for (var i = 0; i < 100_000; i++)
            {
                log.Error($"http://127.0.0.1:1/Android/v.vip1  Connection refused (attempt {i})");
            }
        }

        var total = Directory.GetFiles(_folder).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 3 * 64 * 1024, 4 * 64 * 1024);
    }
}
