using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Waystone.DevServer.Game.Demo;

/// <summary>What the demo game accepts as a role name, an open id and a chat line.</summary>
public static class DemoTextRules
{
    public const int MinRoleNameLength = 2;

    public const int MaxRoleNameLength = 12;

    /// <summary>Longer than any SDK's open id; bounds what lands in logs and the accounts file.</summary>
    public const int MaxOpenIdLength = 128;

    /// <summary>Characters of the client version kept for the log.</summary>
    public const int MaxClientVersionLength = 64;

    /// <summary>Bytes of the keyed hash an open id is logged as: enough to tell players apart in one run's log.</summary>
    private const int OpenIdTagBytes = 4;

    /// <summary>Made fresh for each run, so a logged tag cannot be matched against guessed open ids offline.</summary>
    private static readonly byte[] OpenIdTagKey = RandomNumberGenerator.GetBytes(32);

    /// <summary>
    /// 2 to 12 characters (code points); no control, format (invisible), separator-line, private-use,
    /// unassigned or broken surrogate characters; no white space at either end. Invisible characters
    /// are refused so that two names cannot look the same and still count as different.
    /// </summary>
    public static bool IsValidRoleName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        var count = 0;
        Rune first = default;
        Rune last = default;
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }

            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.Surrogate:
                    return false;
            }

            if (++count > MaxRoleNameLength)
            {
                return false;
            }

            first = count == 1 ? rune : first;
            last = rune;
            rest = rest[used..];
        }

        return count >= MinRoleNameLength && !Rune.IsWhiteSpace(first) && !Rune.IsWhiteSpace(last);
    }

    /// <summary>
    /// The form names are compared in for uniqueness: compatibility-normalised and case-folded, so
    /// "Ａｌｉｃｅ" and "alice" are the same name.
    /// </summary>
    public static string RoleNameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    /// <summary>1 to 128 characters, none of them control characters or broken surrogates.</summary>
    public static bool IsValidOpenId(string? openId) =>
        !string.IsNullOrEmpty(openId) && openId.Length <= MaxOpenIdLength && IsFreeOfControls(openId) && !string.IsNullOrWhiteSpace(openId);

    /// <summary>
    /// The chat line as it will be sent, trimmed; none when it is empty, longer than
    /// <paramref name="maxLength"/> characters, or holds control characters (a line break included).
    /// </summary>
    public static string? NormalizeChat(string? text, int maxLength)
    {
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || !IsFreeOfControls(trimmed))
        {
            return null;
        }

        var count = 0;
        foreach (var _ in trimmed.EnumerateRunes())
        {
            if (++count > maxLength)
            {
                return null;
            }
        }

        return trimmed;
    }

    /// <summary>
    /// How an open id appears in logs and errors: the open id is the demo's only login credential, so it is never
    /// written out; a short keyed hash still tells one player's lines from another's within a run.
    /// </summary>
    public static string OpenIdTag(string? openId)
    {
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(OpenIdTagKey, Encoding.UTF8.GetBytes(openId ?? string.Empty), hash);
        return "open id #" + Convert.ToHexStringLower(hash[..OpenIdTagBytes]);
    }

    /// <summary>A client-supplied text made safe for one log line: controls replaced, length capped.</summary>
    public static string ForLog(string? text, int maxLength = MaxClientVersionLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var c in text)
        {
            if (builder.Length == maxLength)
            {
                break;
            }

            builder.Append(char.IsControl(c) ? '?' : c);
        }

        return builder.ToString();
    }

    private static bool IsFreeOfControls(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done
                || Rune.IsControl(rune))
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }
}
