namespace Waystone.Client.Platform;

/// <summary>What the desktop stand-in of the Android side answers where a value is the Java side's own.</summary>
public sealed record DesktopHostOptions
{
    public const string DefaultChannelId = "dev";

    /// <summary>Open id of a desktop login when the settings store remembers none.</summary>
    public const string DefaultOpenId = "dev-player";

    public DesktopHostOptions(string channelId = DefaultChannelId, string obbPath = "", string openId = DefaultOpenId, DesktopPayResult payResult = DesktopPayResult.Success)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(channelId);
        if (channelId.AsSpan().IndexOfAny("/\\:") >= 0)
        {
            // The channel names a file on the content server ("ClientConfig_" + channel + ".ini").
            throw new ArgumentException("A channel identifier cannot hold path separators.", nameof(channelId));
        }

        ArgumentNullException.ThrowIfNull(obbPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(openId);
        if (!Enum.IsDefined(payResult))
        {
            throw new ArgumentOutOfRangeException(nameof(payResult), payResult, "Not a payment answer.");
        }

        ChannelId = channelId;
        ObbPath = obbPath;
        OpenId = openId;
        PayResult = payResult;
    }

    public static DesktopHostOptions Default { get; } = new();

    /// <summary>Channel identifier the activity and the utility class report.</summary>
    public string ChannelId { get; }

    /// <summary>Expansion-file path the activity reports.</summary>
    public string ObbPath { get; }

    /// <summary>Open id the desktop login reports when the settings store has no "user_openId".</summary>
    public string OpenId { get; }

    /// <summary>How payments are answered.</summary>
    public DesktopPayResult PayResult { get; }
}
