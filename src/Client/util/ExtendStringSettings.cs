using Waystone.Client.Core;

namespace Waystone.Client.Util;

/// <summary>
/// Deployment settings of <see cref="ExtendString"/>: the 13-byte PBKDF2 salt of <c>Encrypt_RFC</c> and
/// <c>Decrypt_RFC</c>. It belongs to the deployment, so it is never built in: it comes from the
/// configuration key <see cref="RfcSaltConfigKey"/> (26 hexadecimal digits) unless a host sets it here.
/// </summary>
/// <remarks>Any thread; the value is replaced whole.</remarks>
public static class ExtendStringSettings
{
    /// <summary>Configuration key ("ConfigINI.ini" or the downloaded configuration) holding the salt as hexadecimal.</summary>
    public const string RfcSaltConfigKey = "RFC_SALT";

    public const int RfcSaltLength = 13;

    /// <summary>Sets the salt explicitly, overriding the configuration (hosts and tools that have no configuration file).</summary>
    public static void SetRfcSalt(ReadOnlySpan<byte> salt)
    {
        if (salt.Length != RfcSaltLength)
        {
            throw new ArgumentException($"The salt must be {RfcSaltLength} bytes, not {salt.Length}.", nameof(salt));
        }

        ClientServices.Current.RfcSalt = salt.ToArray();
    }

    /// <exception cref="InvalidOperationException">No salt is set and the configuration holds none, or not a valid one.</exception>
    internal static byte[] GetRfcSalt()
    {
        if (ClientServices.Current.RfcSalt is { } salt)
        {
            return salt;
        }

        var text = AppConfig.GetStrConfig(RfcSaltConfigKey);
        if (text.Length == 0)
        {
            throw new InvalidOperationException($"The cipher salt is not configured: set \"{RfcSaltConfigKey}\" to {RfcSaltLength * 2} hexadecimal digits.");
        }

        byte[] parsed;
        try
        {
            parsed = Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"\"{RfcSaltConfigKey}\" is not hexadecimal.");
        }

        if (parsed.Length != RfcSaltLength)
        {
            throw new InvalidOperationException($"\"{RfcSaltConfigKey}\" holds {parsed.Length} bytes; the salt is {RfcSaltLength}.");
        }

        return parsed;
    }
}
