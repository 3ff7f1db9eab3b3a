using System.Security.Cryptography;
using System.Text;
using Waystone.Client.Util;

namespace Waystone.Client.Tests.Util;

/// <summary>
/// Known answers come from tests/fixtures/ciphers/make_cipher_vectors.py (openssl and Python's cryptography);
/// its output is committed beside it as vectors.txt.
/// </summary>
public sealed class ExtendStringCipherTests
{
    private const string DesText = "Waystone 测试 data";
    private const string DesKey = "k3y!8byt";
    private const string DesIv = "iv-8byte";
    private const string DesVector = "3mvZ6KQp+sDRLOd4dPzhDevjtI9Vue5B";

    private const string Md5Text = "hello 世界";
    private const string Md5Key = "Md5Key#1";
    private const string Md5Vector = "BABEA8A2C0CD2599F223E528B151FF71";

    private const string Des3Key = "ThreeDesKey-24-bytes!!!!";
    private const string Des3Text = "triple des payload 0123456789";
    private const string Des3Vector = "QB6WSs4qMgKEsnYrPfI0zLD9H7LdbwPaePn+qog1UwM=";

    private const int DesBlock = 8;

    public static TheoryData<string> Texts() => new() { string.Empty, "a", "exactly8", "混合 text with 中文 and more than two blocks", new string('x', 1000) };

    [Fact]
    public void Encrypt_DES_MatchesIndependentVector()
    {
        Assert.Equal(DesVector, ExtendString.Encrypt_DES(DesText, DesKey, DesIv));
        Assert.Equal(DesText, ExtendString.Decrypt_DES(DesVector, DesKey, DesIv));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Encrypt_DES_RoundTrips(string text)
    {
        Assert.Equal(text, ExtendString.Decrypt_DES(ExtendString.Encrypt_DES(text, DesKey, DesIv), DesKey, DesIv));
    }

    [Fact]
    public void Decrypt_DES_NotBase64_ReturnsNull()
    {
        Assert.Null(ExtendString.Decrypt_DES("not base64!", DesKey, DesIv));
    }

    [Fact]
    public void Decrypt_DES_WrongKey_Throws()
    {
        Assert.ThrowsAny<CryptographicException>(() => ExtendString.Decrypt_DES(DesVector, "otherkey", DesIv));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("ninechars")]
    public void Encrypt_DES_KeyNotEightBytes_Throws(string key)
    {
        Assert.ThrowsAny<Exception>(() => ExtendString.Encrypt_DES(DesText, key, DesIv));
    }

    [Theory]
    [InlineData(Md5Vector)]
    [InlineData(Md5Vector + "7")]
    public void Decrypt_MD5_MatchesIndependentVector(string hex)
    {
        Assert.Equal(Md5Text, ExtendString.Decrypt_MD5(hex, Md5Key));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Encrypt_MD5_RoundTripsWithReturnedKey(string text)
    {
        var cipher = ExtendString.Encrypt_MD5(text, out var key);
        Assert.Equal(8, key.Length);
        Assert.Matches("^([0-9A-F]{16})+$", cipher);
        Assert.Equal(text, ExtendString.Decrypt_MD5(cipher, key));
    }

    [Fact]
    public void Encrypt_MD5_MakesAFreshKeyEachCall()
    {
        var keys = Enumerable.Range(0, 20).Select(_ => { ExtendString.Encrypt_MD5("x", out var k); return k; }).ToHashSet();
        Assert.True(keys.Count > 1);
    }

    [Theory]
    [InlineData(Des3Vector, Des3Key)]
    [InlineData("BAqoU5TRL68QUO8AomYAJYb8RCB5vCqUvu5SzUoAWPE=", "TwoKeyTripleDES!")]
    public void DecryptDES3_IndependentVector_RestoresAllButFirstBlock(string vector, string key)
    {
        // The vectors were made with an initialisation vector the client never sees, like every EncryptDES3 output.
        var plain = ExtendString.DecryptDES3(vector, key);
        Assert.Equal(Des3Text.Length, plain.Length);
        Assert.Equal(Des3Text[DesBlock..], plain[DesBlock..]);
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData(Des3Key)]
    public void EncryptDES3_RoundTrip_RestoresAllButFirstBlock(string key)
    {
        var plain = ExtendString.DecryptDES3(ExtendString.EncryptDES3(Des3Text, key), key);
        Assert.Equal(Des3Text[DesBlock..], plain[DesBlock..]);
    }

    [Theory]
    [InlineData("not base64!", Des3Key)]
    [InlineData(Des3Vector, "short key")]
    public void DecryptDES3_Failure_ReturnsErrorText(string content, string key)
    {
        Assert.StartsWith("Error: ", ExtendString.DecryptDES3(content, key));
    }

    [Theory]
    [InlineData("plain ascii", "utf-8", "cGxhaW4gYXNjaWk=")]
    [InlineData("é中", "utf-8", "w6nkuK0=")]
    [InlineData("é中", "us-ascii", "Pz8=")]
    [InlineData("é中", "utf-16", "6QAtTg==")]
    public void Encrypt_Base64_UsesTheGivenEncoding(string text, string encodingName, string expected)
    {
        var encoding = Encoding.GetEncoding(encodingName);
        Assert.Equal(expected, ExtendString.Encrypt_Base64(text, encoding));
        if (encodingName == "utf-8")
        {
            Assert.Equal(expected, ExtendString.Encrypt_Base64(text));
            Assert.Equal(text, ExtendString.Decrypt_Base64(expected));
        }
    }

    [Fact]
    public void Decrypt_Base64_Malformed_Throws()
    {
        Assert.Throws<FormatException>(() => ExtendString.Decrypt_Base64("@@@"));
    }
}
