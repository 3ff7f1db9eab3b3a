using System.Text.RegularExpressions;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Core;

public sealed class LogerTests : IDisposable
{
    private readonly TestEnvironment _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Error_BeforeInit_WritesNothing_AfterInitWithNoChannels_Writes()
    {
        Loger.Error("early", "red");
        Assert.Empty(_log.Lines);

        Loger.Init(null, useCustom: true, Array.Empty<Loger.Sayer>());
        Loger.Error("late", "red");

        var line = Assert.Single(_log.Messages);
        Assert.Matches(new Regex("^<color=\"red\">\\[错误\\(\\d{4}-\\d{2}-\\d{2}-\\d{2}:\\d{2}:\\d{2}\\)\\]</color>late\r\n$"), line);
    }

    [Fact]
    public void Log_ChannelLine_HasExactLayout()
    {
        Loger.Init(null, false, new[] { Loger.Sayer.DevF });
        var before = DateTime.Now;
        Loger.DevF("abc", "white");

        var line = Assert.Single(_log.Messages);
        var match = Regex.Match(line, "^<color=\"white\">\\[DevF\\((?<t>[^)]*)\\)\\]</color>abc\r\n$");
        Assert.True(match.Success, line);
        var stamp = DateTime.ParseExact(match.Groups["t"].Value, "yyyy-MM-dd-HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void Init_SecondCall_EnablesNothingNew()
    {
        Loger.Init(null, false, new[] { Loger.Sayer.DevA });
        Loger.Init(null, true, new[] { Loger.Sayer.DevB });

        Loger.DevB("hidden", "white");
        Loger.Custom("m", "hidden too", "white");
        Loger.DevA("shown", "white");

        Assert.Single(_log.Messages);
        Assert.Equal(new[] { Loger.Sayer.DevA, Loger.Sayer.Error }, Loger.user);
    }

    [Theory]
    [InlineData(Loger.Sayer.DevA, "DevA")]
    [InlineData(Loger.Sayer.DevO, "DevO")]
    [InlineData(Loger.Sayer.Error, "错误")]
    [InlineData(Loger.Sayer.EngineLog, "EngineLog")]
    [InlineData((Loger.Sayer)200, "EngineLog")]
    public void Label_NamesEachChannel(Loger.Sayer sayer, string label) => Assert.Equal(label, Loger.Label(sayer));

    [Fact]
    public void Custom_UsesSingleQuotesAndASpace_OnlyWhenEnabled()
    {
        Loger.Init(null, useCustom: false, null);
        Loger.Custom("net", "x", "#ff0000");
        Assert.Empty(_log.Lines);

        // Init is once per client: a new one takes the other flag.
        using var again = new TestEnvironment();
        Loger.Init(null, useCustom: true, null);
        Loger.Custom("net", "x", "#ff0000");
        Assert.Matches(new Regex("^<color='#ff0000'>\\[net\\([^)]*\\)\\]</color> x\r\n$"), Assert.Single(again.Messages));
    }

    [Fact]
    public void RecentMemory_RepeatedTextsStillLog_ButCannotUploadTwice()
    {
        Loger.Init(null, false, null);
        Loger.Error("same", "red");
        Loger.Error("same", "red");

        Assert.Equal(2, _log.Lines.Count);
        Assert.False(Loger.CanUploadLog("same"));
    }

    [Fact]
    public void RecentMemory_ForgetsOldestAfterFifty()
    {
        Loger.Init(null, false, null);
        for (var i = 0; i <= 50; i++)
        {
            Loger.Error($"text {i}", "red");
        }

        Assert.True(Loger.CanUploadLog("text 0"));
        Assert.False(Loger.CanUploadLog("text 0"));
        Assert.False(Loger.CanUploadLog("text 50"));
    }

    [Fact]
    public void RecentMemory_EmptyTextIsNeverFound()
    {
        Assert.True(Loger.CanUploadLog(string.Empty));
        Assert.True(Loger.CanUploadLog(string.Empty));
        Assert.True(Loger.CanUploadLog(null));
    }

    [Fact]
    public void Lines_AreAppendedToTheInitFile()
    {
        var file = Path.Combine(_log.Root, "log.l");
        Loger.Init(file, true, null);
        Loger.Error("one", "red");
        Loger.Custom("m", "two", "white");

        Assert.Equal(file, Loger.fileFullPath);
        var text = File.ReadAllText(file);
        Assert.Contains("</color>one\r\n", text, StringComparison.Ordinal);
        Assert.Contains("</color> two\r\n", text, StringComparison.Ordinal);
    }
}
