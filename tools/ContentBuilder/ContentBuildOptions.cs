using System.Text.RegularExpressions;

namespace Waystone.ContentBuilder;

/// <summary>What one content build reads and writes. Immutable; validated on construction.</summary>
public sealed partial class ContentBuildOptions
{
    public const string DefaultGameFolder = "game";

    public const string DefaultOutFolder = "build/content";

    /// <summary>The desktop host's channel identifier, so the client asks for "AndroidClientConfig_dev.ini".</summary>
    public const string DefaultChannel = "dev";

    private const int MaxChannelLength = 64;

    /// <summary>The demo game into build/content for the "dev" channel, keeping the shipped package.</summary>
    public static ContentBuildOptions Default { get; } = new();

    /// <param name="gameFolder">The game folder holding content.json and the inputs.</param>
    /// <param name="outFolder">Where StreamingAssets/, cdn/ and the builder's state go.</param>
    /// <param name="channel">Channel whose client configuration is written (besides those of earlier builds).</param>
    /// <param name="packageVersion">
    /// Ship a package of this version from the current content. Null: the first build ships package 1, later
    /// builds keep the package they shipped (an installed application does not change with a content update).
    /// </param>
    /// <param name="protocPath">protoc to run instead of the one copied beside the builder.</param>
    public ContentBuildOptions(
        string gameFolder = DefaultGameFolder,
        string outFolder = DefaultOutFolder,
        string channel = DefaultChannel,
        long? packageVersion = null,
        string? protocPath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameFolder);
        ArgumentException.ThrowIfNullOrWhiteSpace(outFolder);

        // The channel becomes part of a file name on the content server.
        if (!IsValidChannel(channel))
        {
            throw new ArgumentException($"The channel must be 1 to {MaxChannelLength} letters, digits, \"_\" or \"-\", not \"{channel}\".", nameof(channel));
        }

        if (packageVersion is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(packageVersion), packageVersion, "Package versions start at 1.");
        }

        GameFolder = gameFolder;
        OutFolder = outFolder;
        Channel = channel;
        PackageVersion = packageVersion;
        ProtocPath = protocPath;
    }

    public string GameFolder { get; }

    public string OutFolder { get; }

    public string Channel { get; }

    public long? PackageVersion { get; }

    public string? ProtocPath { get; }

    /// <summary>A channel identifier usable in the client configuration's file name.</summary>
    public static bool IsValidChannel(string? channel) =>
        channel is not null && channel.Length <= MaxChannelLength && ChannelPattern().IsMatch(channel);

    [GeneratedRegex("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex ChannelPattern();
}
