using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Util;

/// <summary>
/// Text encodings, the symmetric text ciphers the game scripts and stored data use, and input checks.
/// </summary>
/// <remarks>
/// Every member is stateless apart from the compiled patterns and may run on any thread. The ciphers keep
/// their historical shapes because stored data and the scripts depend on them; each says what it does not
/// protect.
/// </remarks>
[ScriptClass("ExtendString")]
public static partial class ExtendString
{
    private const int DesBlockLength = 8;
    private const int DesKeyLength = 8;
    private const int TwoKeyTripleDesLength = 16;
    private const int RfcIterations = 1000;
    private const int RfcKeyLength = 32;
    private const int RfcIvLength = 16;

    // "UTF-8" here is without a byte-order mark; Encoding.UTF8 only writes one through GetPreamble.
    private static readonly Encoding s_utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    [ScriptMember]
    public static string Encrypt_Base64(string content) => Encrypt_Base64(content, s_utf8);

    [ScriptMember]
    public static string Encrypt_Base64(string content, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(encoding);
        return Convert.ToBase64String(encoding.GetBytes(content));
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    [ScriptMember]
    public static string Decrypt_Base64(string content) => Decrypt_Base64(content, s_utf8);

    /// <exception cref="FormatException">The text is not Base64.</exception>
    [ScriptMember]
    public static string Decrypt_Base64(string content, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetString(Convert.FromBase64String(content));
    }

    /// <summary>
    /// Despite its name, DES-CBC under a fresh random key that is handed back in <paramref name="key"/>
    /// (its ASCII bytes are key and initialisation vector); returns the cipher bytes as upper-case hexadecimal.
    /// </summary>
    /// <remarks>
    /// This hides nothing from anyone who holds the returned key, and DES keys fall to exhaustive search;
    /// it is an obfuscation for data the scripts pass around, not protection.
    /// </remarks>
    [ScriptMember]
    public static string Encrypt_MD5(string content, out string key)
    {
        ArgumentNullException.ThrowIfNull(content);
        byte[] keyBytes;
        do
        {
            // The key travels as ASCII text, so bytes above 127 become '?' before use; a key that ends up
            // weak after that mapping would be refused by DES, so draw again.
            key = Encoding.ASCII.GetString(RandomNumberGenerator.GetBytes(DesKeyLength));
            keyBytes = Encoding.ASCII.GetBytes(key);
        }
        while (DES.IsWeakKey(keyBytes) || DES.IsSemiWeakKey(keyBytes));

        using var des = CreateDes(keyBytes);
        return Convert.ToHexString(des.EncryptCbc(s_utf8.GetBytes(content), keyBytes, PaddingMode.PKCS7));
    }

    /// <summary>Inverse of <see cref="Encrypt_MD5"/>: hexadecimal cipher text (an odd last digit is ignored), DES-CBC, UTF-8.</summary>
    /// <exception cref="FormatException">The text is not hexadecimal.</exception>
    /// <exception cref="CryptographicException">Wrong key or corrupt cipher text.</exception>
    [ScriptMember]
    public static string Decrypt_MD5(string content, string key)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(key);
        var keyBytes = Encoding.ASCII.GetBytes(key);
        var cipher = Convert.FromHexString(content.AsSpan(0, content.Length & ~1));
        using var des = CreateDes(keyBytes);
        return s_utf8.GetString(des.DecryptCbc(cipher, keyBytes, PaddingMode.PKCS7));
    }

    /// <summary>DES-CBC with PKCS#7 over the UTF-8 bytes of <paramref name="data"/>; key and vector are 8 ASCII characters each. Returns Base64.</summary>
    /// <remarks>DES is obsolete (a 56-bit key); kept for the data and peers that use it.</remarks>
    [ScriptMember]
    public static string Encrypt_DES(string data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var des = CreateDes(Encoding.ASCII.GetBytes(key));
        return Convert.ToBase64String(des.EncryptCbc(s_utf8.GetBytes(data), Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7));
    }

    /// <summary>Inverse of <see cref="Encrypt_DES"/>; null when <paramref name="data"/> is not Base64.</summary>
    /// <exception cref="CryptographicException">Wrong key or corrupt cipher text.</exception>
    [ScriptMember]
    public static string? Decrypt_DES(string data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            return null;
        }

        using var des = CreateDes(Encoding.ASCII.GetBytes(key));
        return s_utf8.GetString(des.DecryptCbc(cipher, Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// AES-256-CBC with PKCS#7 over the UTF-16 bytes of <paramref name="inText"/>; key and vector are the first
    /// 48 bytes of PBKDF2 (HMAC-SHA1, 1000 iterations) of the password <paramref name="key"/> with the
    /// deployment's salt (<see cref="ExtendStringSettings"/>). Returns Base64.
    /// </summary>
    /// <remarks>
    /// The vector is derived from the password, so equal texts under one password give equal cipher texts,
    /// and nothing authenticates the cipher text; 1000 iterations is a weak work factor by current standards.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The deployment's salt is not configured.</exception>
    [ScriptMember]
    public static string Encrypt_RFC(string inText, string key)
    {
        ArgumentNullException.ThrowIfNull(inText);
        using var aes = CreateRfcAes(key, out var iv);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(inText), iv, PaddingMode.PKCS7));
    }

    /// <summary>Inverse of <see cref="Encrypt_RFC"/>; spaces in <paramref name="cryptTxt"/> are read as "+" (undoing a URL decoding).</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">Wrong password or corrupt cipher text.</exception>
    /// <exception cref="InvalidOperationException">The deployment's salt is not configured.</exception>
    [ScriptMember]
    public static string Decrypt_RFC(string cryptTxt, string key)
    {
        ArgumentNullException.ThrowIfNull(cryptTxt);
        var cipher = Convert.FromBase64String(cryptTxt.Replace(' ', '+'));
        using var aes = CreateRfcAes(key, out var iv);
        return Encoding.Unicode.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }

    /// <summary>Triple DES-CBC with PKCS#7 over the ASCII bytes of <paramref name="content"/>; the key is 16 or 24 ASCII characters. Returns Base64.</summary>
    /// <remarks>
    /// Each call encrypts under a fresh random initialisation vector that is not part of the output, so
    /// <see cref="DecryptDES3"/> restores the text except its first 8 characters. Kept as it is because
    /// stored data and callers rely on the pair; do not use it for anything that needs the whole text back.
    /// </remarks>
    [ScriptMember]
    public static string EncryptDES3(string content, string key)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(key);
        using var des3 = CreateTripleDes(key);
        return Convert.ToBase64String(des3.EncryptCbc(Encoding.ASCII.GetBytes(content), RandomNumberGenerator.GetBytes(DesBlockLength), PaddingMode.PKCS7));
    }

    /// <summary>Inverse of <see cref="EncryptDES3"/> under a fresh random vector (see there); on any failure "Error: " and the failure's text.</summary>
    [ScriptMember]
    public static string DecryptDES3(string content, string key)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(content);
            ArgumentNullException.ThrowIfNull(key);
            using var des3 = CreateTripleDes(key);
            var plain = des3.DecryptCbc(Convert.FromBase64String(content), RandomNumberGenerator.GetBytes(DesBlockLength), PaddingMode.PKCS7);
            return Encoding.ASCII.GetString(plain);
        }
        catch (Exception ex)
        {
            return "Error: " + ex.Message;
        }
    }

    /// <summary>An optionally signed decimal with optional thousands groups and fraction, after trimming; true for empty or absent text.</summary>
    [ScriptMember]
    public static bool IsNumber(string? content) => NumberPattern().IsMatch((content ?? string.Empty).Trim());

    [ScriptMember]
    public static bool IsUint(string? content) => Check(UintPattern(), content);

    [ScriptMember]
    public static bool IsInt(string? content) => Check(IntPattern(), content);

    [ScriptMember]
    public static bool IsUfloat(string? content) => Check(UfloatPattern(), content);

    [ScriptMember]
    public static bool IsFloat(string? content) => Check(FloatPattern(), content);

    [ScriptMember]
    public static bool IsChatMsg(string? content) => Check(ChatMsgPattern(), content);

    [ScriptMember]
    public static bool IsEmail(string? content) => Check(EmailPattern(), content);

    [ScriptMember]
    public static bool HasChinese(string? content) => Check(ChinesePattern(), content);

    [ScriptMember]
    public static bool IsTellPhone(string? content) => Check(TellPhonePattern(), content);

    [ScriptMember]
    public static bool IsMobilePhone(string? content) => Check(MobilePhonePattern(), content);

    [ScriptMember]
    public static bool IsSend(string? content) => Check(SendPattern(), content);

    [ScriptMember]
    public static bool IsURL(string? content) => Check(UrlPattern(), content);

    [ScriptMember]
    public static bool IsMoney(string? content) => Check(MoneyPattern(), content);

    private static bool Check(Regex pattern, string? content) => !string.IsNullOrEmpty(content) && pattern.IsMatch(content);

    private static DES CreateDes(byte[] key)
    {
        var des = DES.Create();
        try
        {
            des.Key = key;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    private static TripleDES CreateTripleDes(string key)
    {
        var keyBytes = Encoding.ASCII.GetBytes(key);

        // A two-key (16-byte) key is the three-key form K1 K2 K1; some crypto back ends only take the
        // 24-byte form, so hand them that.
        if (keyBytes.Length == TwoKeyTripleDesLength)
        {
            keyBytes = [.. keyBytes, .. keyBytes.AsSpan(0, DesKeyLength)];
        }

        var des3 = TripleDES.Create();
        try
        {
            des3.Key = keyBytes;
            return des3;
        }
        catch
        {
            des3.Dispose();
            throw;
        }
    }

    private static Aes CreateRfcAes(string key, out byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        var derived = Rfc2898DeriveBytes.Pbkdf2(key, ExtendStringSettings.GetRfcSalt(), RfcIterations, HashAlgorithmName.SHA1, RfcKeyLength + RfcIvLength);
        var aes = Aes.Create();
        aes.Key = derived[..RfcKeyLength];
        iv = derived[RfcKeyLength..];
        return aes;
    }

    // The patterns are the system's own, kept character for character (their quirks included: the
    // alternations of IsMobilePhone, IsURL and IsMoney bind loosest, "{3.4}" is literal text).
    [GeneratedRegex(@"^[+-]?\d*(,\d{3})*(\.\d+)?$")]
    private static partial Regex NumberPattern();

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex UintPattern();

    [GeneratedRegex("^[+-]?[0-9]+$")]
    private static partial Regex IntPattern();

    [GeneratedRegex("^[0-9]+[.]?[0-9]+$")]
    private static partial Regex UfloatPattern();

    [GeneratedRegex("^[+-]?[0-9]+[.]?[0-9]+$")]
    private static partial Regex FloatPattern();

    [GeneratedRegex("^head{(.*)}(.*)$")]
    private static partial Regex ChatMsgPattern();

    [GeneratedRegex(@"^[\w-]+@[\w-]+\.(com|net|org|edu|mil|tv|biz|info)$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex("[一-龥]")]
    private static partial Regex ChinesePattern();

    [GeneratedRegex("^(([0-9]{3,4}-)|[0-9]{3.4}-)?[0-9]{7,8}$")]
    private static partial Regex TellPhonePattern();

    [GeneratedRegex("^13|15|18[0-9]{9}$")]
    private static partial Regex MobilePhonePattern();

    [GeneratedRegex("[0-9]{1}([0-9]+){5}")]
    private static partial Regex SendPattern();

    [GeneratedRegex(@"^[a-zA-z]+://(\w+(-\w+)*)(\.(\w+(-\w+)*))*(\?\S*)?|[a-zA-z]+://((?:(?:25[0-5]|2[0-4]\d|[01]?\d?\d)\.){3}(?:25[0-5]|2[0-4]\d|[01]?\d?\d))$")]
    private static partial Regex UrlPattern();

    [GeneratedRegex("^[0-9]+|[0-9]+[.]?[0-9]+$")]
    private static partial Regex MoneyPattern();
}
