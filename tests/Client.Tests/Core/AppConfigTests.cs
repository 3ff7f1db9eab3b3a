using System.Text;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Core;

public sealed class AppConfigTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("  CDN_URL   =   http://127.0.0.1:8080/  \r", "CDN_URL", "http://127.0.0.1:8080/")]
    [InlineData("a=b=c", "a", "b")]
    [InlineData("key=", "key", "")]
    [InlineData("=value", "", "value")]
    [InlineData("\tTabbed\t=\t值\t", "Tabbed", "值")]
    public void TryParseLine_SplitsAtEqualsAndTrims(string line, string key, string value)
    {
        Assert.True(AppConfig.TryParseLine(line, out var parsedKey, out var parsedValue));
        Assert.Equal((key, value), (parsedKey, parsedValue));
    }

    [Theory]
    [InlineData("no separator here")]
    [InlineData("")]
    [InlineData("\r")]
    public void TryParseLine_WithoutEquals_GivesNothing(string line)
    {
        Assert.False(AppConfig.TryParseLine(line, out _, out _));
    }

    [Fact]
    public void GetStrConfig_PackageFileWithByteOrderMarkAndCrLf_ReadsEveryKey()
    {
        WritePackageConfig("\uFEFFCDN_URL = http://127.0.0.1/\r\nSOURCE_VERSION=3\r\n# comment without separator\r\nQUDAO= 12 \r\n");

        Assert.Equal("http://127.0.0.1/", AppConfig.GetStrConfig("CDN_URL"));
        Assert.Equal("3", AppConfig.GetStrConfig("SOURCE_VERSION"));
        Assert.Equal(12, AppConfig.GetQUDAO());
        Assert.Equal(string.Empty, AppConfig.GetStrConfig("cdn_url"));
        Assert.True(AppConfig.hasReadConfig);
    }

    [Fact]
    public void GetStrConfig_PersistentCopyPresent_WinsOverPackage()
    {
        WritePackageConfig("CDN_URL=http://package/\n");
        _env.WritePersistentFile("ConfigINI.ini", Encoding.UTF8.GetBytes("CDN_URL=http://persistent/\rQUDAO=4\r\n"));

        Assert.Equal("http://persistent/", AppConfig.GetStrConfig("CDN_URL"));
        Assert.Equal(4, AppConfig.GetQUDAO());
    }

    [Fact]
    public void GetStrConfig_NoFileAnywhere_ReadsEmpty()
    {
        Assert.Equal(string.Empty, AppConfig.GetStrConfig("CDN_URL"));
        Assert.False(AppConfig.IsRelease());
        Assert.True(AppConfig.hasReadConfig);
        Assert.Empty(AppConfig.configs);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData(" 1 ", true)]
    public void IsRelease_OnlyTheTextOneIsTrue(string value, bool expected)
    {
        WritePackageConfig($"RELEASE_ENABLE={value}\n");
        Assert.Equal(expected, AppConfig.IsRelease());
    }

    [Theory]
    [InlineData("QUDAO= -12 ", -12)]
    [InlineData("QUDAO=+7", 7)]
    public void GetQUDAO_ParsesDecimal(string line, int expected)
    {
        WritePackageConfig(line + "\n");
        Assert.Equal(expected, AppConfig.GetQUDAO());
    }

    [Theory]
    [InlineData("OTHER=1")]
    [InlineData("QUDAO=")]
    [InlineData("QUDAO=twelve")]
    [InlineData("QUDAO=1.5")]
    public void GetQUDAO_MissingOrMalformed_ThrowsFormatError(string line)
    {
        WritePackageConfig(line + "\n");
        Assert.Throws<FormatException>(() => AppConfig.GetQUDAO());
    }

    [Fact]
    public void ReadNetConfig_OverlaysLocalValues()
    {
        WritePackageConfig("SOURCE_VERSION=3\nCDN_URL=http://a/\n");
        Assert.Equal("3", AppConfig.GetStrConfig("SOURCE_VERSION"));

        AppConfig.ReadNetConfig("SOURCE_VERSION = 7\r\nSERVERLIST_URL=http://list/\nSOURCE_VERSION=8\n");

        Assert.Equal("8", AppConfig.GetStrConfig("SOURCE_VERSION"));
        Assert.Equal("http://a/", AppConfig.GetStrConfig("CDN_URL"));
        Assert.Equal("http://list/", AppConfig.GetStrConfig("SERVERLIST_URL"));
    }

    [Fact]
    public void ReadLocalConfig_KeyTwiceInFile_ThrowsAndStaysUnread()
    {
        WritePackageConfig("CDN_URL=http://a/\nCDN_URL=http://b/\n");

        Assert.Throws<InvalidDataException>(AppConfig.ReadLocalConfig);
        Assert.False(AppConfig.hasReadConfig);
        Assert.Throws<InvalidDataException>(() => AppConfig.GetStrConfig("CDN_URL"));
    }

    [Fact]
    public void ReadLocalConfig_Again_ReplacesLocalKeysAndKeepsOverlay()
    {
        WritePackageConfig("CDN_URL=http://a/\nSOURCE_VERSION=3\nOLD=1\n");
        AppConfig.ReadLocalConfig();
        AppConfig.ReadNetConfig("SOURCE_VERSION=9\n");

        WritePackageConfig("CDN_URL=http://b/\nSOURCE_VERSION=4\n");
        AppConfig.ReadLocalConfig();

        Assert.Equal("http://b/", AppConfig.GetStrConfig("CDN_URL"));
        Assert.Equal("9", AppConfig.GetStrConfig("SOURCE_VERSION"));
        Assert.Equal(string.Empty, AppConfig.GetStrConfig("OLD"));
    }

    [Fact]
    public void ReadLocalConfig_AfterOverlayWithSameKey_DoesNotFailAndOverlayWins()
    {
        WritePackageConfig("SOURCE_VERSION=3\nCDN_URL=http://a/\n");
        AppConfig.ReadNetConfig("SOURCE_VERSION=7\n");

        Assert.Equal("7", AppConfig.GetStrConfig("SOURCE_VERSION"));
        Assert.Equal("http://a/", AppConfig.GetStrConfig("CDN_URL"));
    }

    [Fact]
    public void PersistentDataJson_StoresReadsAndForgets()
    {
        var store = PersistentDataJson.Instance;
        Assert.Same(store, PersistentDataJson.instance);
        Assert.Equal(string.Empty, store.ReadData("absent"));

        store.SetData("k", "v1");
        store.SetData("k", "v2");
        store.WriteData("k", "ignored");
        Assert.Equal("v2", store.ReadData("k"));

        store.RemoveData("k");
        store.RemoveData("never there");
        Assert.Equal(string.Empty, store.ReadData("k"));
    }

    private void WritePackageConfig(string text) => _env.WritePackageFile("ConfigINI.ini", Encoding.UTF8.GetBytes(text));
}
