using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Update;

namespace Waystone.ContentBuilder.Build;

/// <summary>Where a build's outputs lie under the output folder.</summary>
public sealed class OutputLayout
{
    /// <summary>Infix of the client configuration's name: platform folder, this, channel, ".ini".</summary>
    public const string ClientConfigInfix = "ClientConfig_";

    public const string ClientConfigExtension = ".ini";

    public const string StreamingAssetsFolder = "StreamingAssets";

    public const string CdnFolder = "cdn";

    private const string LockFileName = ".builder.lock";

    private const string StagingSuffix = ".partial";

    public OutputLayout(string outFolder)
    {
        Root = Path.GetFullPath(outFolder);
    }

    public string Root { get; }

    /// <summary>The installed package's streaming assets (SA).</summary>
    public string StreamingAssets => Path.Combine(Root, StreamingAssetsFolder);

    /// <summary>Where a new package is written before it replaces <see cref="StreamingAssets"/>.</summary>
    public string StreamingAssetsStaging => StreamingAssets + StagingSuffix;

    /// <summary>SA/Android/z.png.</summary>
    public string PackageTable => Path.Combine(StreamingAssets, Config.p, VersionPath.PackageTableName);

    /// <summary>The folder the content server serves: its CDN_URL root.</summary>
    public string Cdn => Path.Combine(Root, CdnFolder);

    /// <summary>The server base: cdn/Android.</summary>
    public string CdnPlatform => Path.Combine(Cdn, Config.p);

    public string LockFile => Path.Combine(Root, LockFileName);

    public string StateFile => Path.Combine(Root, BuildState.FileName);

    /// <summary>cdn/Android/v.vip + version.</summary>
    public string ServerTable(long contentVersion) =>
        Path.Combine(CdnPlatform, VersionPath.ServerTableName + contentVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>cdn/Android/ + name + download version.</summary>
    public string ServedFile(string servedName) => Path.Combine(CdnPlatform, servedName);

    /// <summary>The client configuration's name beside the platform folder: "AndroidClientConfig_dev.ini".</summary>
    public static string ClientConfigName(string channel) => Config.p + ClientConfigInfix + channel + ClientConfigExtension;

    public string ClientConfig(string channel) => Path.Combine(Cdn, ClientConfigName(channel));
}
