/*
 * Tests colour text parsing with its cache, and the conversions between clock time and numbers.
 * Each test runs inside its own TestEnvironment. Colour tests check both the returned value and
 * whether the text became a cache key; the clock test replaces the time source with a fixed one,
 * so the expected numbers do not depend on the machine.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Util;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Tests.Util;

/// <summary>The colour cache and the clock of one client.</summary>
public sealed class ToolStateTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Short forms double each digit, so the 8 in #0F08 becomes 0x88 = 136 and #abc becomes 170,
    /// 187, 204. Without an alpha part the colour is opaque, and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("#0F08", 0f, 1f, 0f, 136f / 255f)]
    [InlineData("#abc", 170f / 255f, 187f / 255f, 204f / 255f, 1f)]
    [InlineData("#336699", 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData("navy", 0f, 0f, 128f / 255f, 1f)]
    [InlineData("Orange", 1f, 165f / 255f, 0f, 1f)]
    public void CoverHtmlToRGB_ParsesAndCaches(string text, float r, float g, float b, float a)
    {
        var color = Tool.CoverHtmlToRGB(text);

        Assert.Equal(new Color(r, g, b, a).ToString(), color.ToString());
        Assert.True(Tool.HtmlToRGBDic.ContainsKey(text));
    }

    /// <summary>
    /// Covers a missing hash, five digits, which match no accepted length, and a plus sign, which
    /// is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("notacolour")]
    [InlineData("FF0000")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#+F0000")]
    [InlineData("")]
    public void CoverHtmlToRGB_UnknownText_IsWhiteAndNotCached(string text)
    {
        Assert.Equal(Color.White, Tool.CoverHtmlToRGB(text));
        Assert.False(Tool.HtmlToRGBDic.ContainsKey(text));
    }

    [Fact]
    public void CoverHtmlToRGB_AnswersFromTheCacheFirst()
    {
        // A deliberately wrong entry: parsing would give black, so red proves the cache was asked
        // first.
        Tool.HtmlToRGBDic["#000000"] = Color.Red;

        Assert.Equal(Color.Red, Tool.CoverHtmlToRGB("#000000"));
    }

    [Fact]
    public void ConvertDataTimeToInt_CountsFromEightOClockOnTheEpochDay_InLocalClockValues()
    {
        // A custom zone with a fixed offset needs no time zone data from the system.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3");
        Tool.Clock = new FixedClock(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero), zone);

        // Local 10:08:09 on 2024-05-06, counted from local 1970-01-01 08:00.
        var expected = (int)(new DateTime(2024, 5, 6, 10, 8, 9) - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds;

        Assert.Equal(expected, Tool.ConvertDataTimeToInt());
        // The remaining time is the target minus now, and goes negative once the target has
        // passed.
        Assert.Equal(100 - expected, Tool.GetLastTime(100));
        // 1500 is in milliseconds from the UTC epoch: 1.5 s plus the zone's three hours gives
        // 03:00:01.500.
        Assert.Equal(new DateTime(1970, 1, 1, 3, 0, 1, 500), Tool.ServerLongToDataTime(1500));
    }

    /// <summary>
    /// TimeProvider derives local time from these two members, so overriding both fixes the local
    /// clock too.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => zone;
    }
}
