using System.Text;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Util;

namespace Waystone.Client.Tests.Util;

/// <summary>The RFC cipher pair reads its salt from the deployment's configuration.</summary>
public sealed class ExtendStringRfcTests : IDisposable
{
    // Vector from tests/fixtures/ciphers/make_cipher_vectors.py (Python's cryptography).
    private const string SaltHex = "57617973746f6e652d73616c74";
    private const string Password = "correct horse";
    private const string Text = "角色 role 44";
    private const string Vector = "JsF7XiAeJpkuM/Lj9AnG0Bx+35En4+PHUpjxOF8gRQg=";

    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Encrypt_RFC_SaltFromConfigurationFile_MatchesIndependentVector()
    {
        _env.WritePackageFile("ConfigINI.ini", Encoding.UTF8.GetBytes($"CDN_URL=http://127.0.0.1/\nRFC_SALT = {SaltHex}\n"));

        Assert.Equal(Vector, ExtendString.Encrypt_RFC(Text, Password));
        Assert.Equal(Text, ExtendString.Decrypt_RFC(Vector, Password));
    }

    [Fact]
    public void Decrypt_RFC_SpacesInPlaceOfPlus_Decrypts()
    {
        ExtendStringSettings.SetRfcSalt(Convert.FromHexString(SaltHex));
        Assert.Contains('+', Vector);

        Assert.Equal(Text, ExtendString.Decrypt_RFC(Vector.Replace('+', ' '), Password));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("长文本 with many characters, more than a few AES blocks long ............")]
    public void Encrypt_RFC_RoundTrips(string text)
    {
        ExtendStringSettings.SetRfcSalt(Convert.FromHexString(SaltHex));
        Assert.Equal(text, ExtendString.Decrypt_RFC(ExtendString.Encrypt_RFC(text, Password), Password));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0102")]
    [InlineData("not hexadecimal at all!!!!")]
    public void Encrypt_RFC_SaltMissingOrInvalid_Throws(string? configured)
    {
        var config = configured is null ? "CDN_URL=x\n" : $"RFC_SALT={configured}\n";
        _env.WritePackageFile("ConfigINI.ini", Encoding.UTF8.GetBytes(config));

        Assert.Throws<InvalidOperationException>(() => ExtendString.Encrypt_RFC(Text, Password));
    }

    [Fact]
    public void SetRfcSalt_WrongLength_Throws()
    {
        Assert.Throws<ArgumentException>(() => ExtendStringSettings.SetRfcSalt(new byte[12]));
    }
}
