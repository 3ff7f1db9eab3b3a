using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.Client.Tests.Platform;

public sealed class SDKRootDecryptTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly DevelopmentSDK _sdk = new();

    public void Dispose()
    {
        _env.Dispose();
    }

    public static TheoryData<string, string> Escapes => new()
    {
        { @"\u4E2D", "中" },
        { @"\u4e2d\U6587", "中文" },
        { @"name:\u4E2D5", "name:中5" },
        { @"\u4E2", @"\u4E2" },
        { @"\x4E2D", @"\x4E2D" },
        { @"\\u0041", @"\A" },
        { @"{""name"":""\u672C\u5730""}", @"{""name"":""本地""}" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Decrypt_WithTheIdentityTable_ExpandsExactlyFourDigitEscapes(string text, string expected) =>
        Assert.Equal(expected, _sdk.Decrypt(text));

    [Fact]
    public void Decrypt_AppliesTheTableInOrderBeforeTheEscapes()
    {
        DecryptTable.Current = new DecryptTable([new DecryptEntry("０Ｏ", "0"), new DecryptEntry("0", "zero"), new DecryptEntry("＼", @"\")]);

        Assert.Equal("zerozero-中", _sdk.Decrypt(@"０Ｏ-＼u4E2D"));
    }

    [Fact]
    public void Replace_ReplacesEachGlyphOfTheGroup_AndKeepsAstralGlyphsWhole()
    {
        Assert.Equal("x-x-x", _sdk.Replace("a-b-c", "abc", "x"));
        Assert.Equal("A😀A", _sdk.Replace("𝐀😀𝐀", "𝐀", "A"));
        Assert.Equal("same", _sdk.Replace("same", "", "x"));
    }

    [Fact]
    public void DecryptTable_LoadsFromTheStreamingAssets_AndABrokenFileFallsBackToIdentity()
    {
        _env.WritePackageFile(DecryptTable.FileName, "\uFEFF{ \"entries\": [ { \"glyphs\": \"Ｏ\", \"replacement\": \"O\" } ] }"u8.ToArray());
        Assert.Equal("OK", _sdk.Decrypt("ＯK"));
        Assert.True(_env.Logged(LogLevel.Warning, "1 entries"));

        // The table is read once per client: a new one reads the broken file.
        using var again = new TestEnvironment();
        again.WritePackageFile(DecryptTable.FileName, "{ \"entries\": [ { \"glyphs\": \"\", \"replacement\": \"O\" } ] }"u8.ToArray());
        Assert.Equal("ＯK", _sdk.Decrypt("ＯK"));
        Assert.True(again.Logged(LogLevel.Error, "entry 0"));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{ \"entries\": [ null ] }")]
    [InlineData("{ \"entries\": [ { \"glyphs\": \"a\" } ] }")]
    [InlineData("{ \"entries\": [ { \"glyphs\": \"a\", \"replacement\": \"b\", \"extra\": 1 } ] }")]
    [InlineData("{ \"entries\": [")]
    public void DecryptTable_Parse_RefusesMalformedDocuments(string json) =>
        Assert.Throws<InvalidDataException>(() => DecryptTable.Parse(json));
}
