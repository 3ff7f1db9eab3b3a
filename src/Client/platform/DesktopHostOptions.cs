namespace Waystone.Client.Platform;

/// <summary>What the desktop stand-in of the Android side answers where a value is the Java side's own.</summary>
public sealed record DesktopHostOptions
{
    public const string DefaultChannelId = "dev";

    public DesktopHostOptions(string channelId = DefaultChannelId, string obbPath = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(channelId);
        if (channelId.AsSpan().IndexOfAny("/\\:") >= 0)
        {
            // The channel names a file on the content server ("ClientConfig_" + channel + ".ini").
            throw new ArgumentException("A channel identifier cannot hold path separators.", nameof(channelId));
        }

        ArgumentNullException.ThrowIfNull(obbPath);
        ChannelId = channelId;
        ObbPath = obbPath;
    }

    public static DesktopHostOptions Default { get; } = new();

    /// <summary>Channel identifier the activity and the utility class report.</summary>
    public string ChannelId { get; }

    /// <summary>Expansion-file path the activity reports.</summary>
    public string ObbPath { get; }
}
