using System.Globalization;
using Waystone.Client.Core;

namespace Waystone.Client.Update;

/// <summary>Addresses on the content server and paths of the version files and downloaded files.</summary>
/// <remarks>Any thread, once <see cref="Config.InitPath"/> has run.</remarks>
public static class VersionPath
{
    /// <summary>Server table name; the content version follows it ("v.vip12").</summary>
    public const string ServerTableName = "v.vip";

    /// <summary>Local table file under PD/p.</summary>
    public const string LocalTableName = "v.viploc";

    /// <summary>Package archive table under SA/p.</summary>
    public const string PackageTableName = "z.png";

    /// <summary>The content server's root address (configuration "CDN_URL"); it ends with "/".</summary>
    public static string GetCDNRootUrl() => AppConfig.GetStrConfig("CDN_URL");

    /// <summary>The server base: the root followed by the platform folder, no separator between.</summary>
    public static string GetCdnUrl() => GetCDNRootUrl() + Config.p;

    /// <summary>The client configuration beside the platform folder: root, p, "ClientConfig_", channel, ".ini".</summary>
    public static string GetClientConfigUrl() =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}ClientConfig_{2}.ini", GetCDNRootUrl(), Config.p, AppConfig.GetChannel());

    /// <summary>The server table of a content version: server base, "/v.vip", version.</summary>
    public static string GetServerTableUrl(string serverBase, long version) =>
        serverBase + "/" + ServerTableName + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>A file on the server: server base, "/", name, download version.</summary>
    public static string GetServerFileUrl(string serverBase, string fileName, long downVersion) =>
        serverBase + "/" + fileName + downVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>PD/p/"v.viploc".</summary>
    public static string GetLocalTablePath() => PersistentPlatformFolder() + "/" + LocalTableName;

    /// <summary>SA/p/"z.png".</summary>
    public static string GetPackageTablePath() => PackagePlatformFolder() + "/" + PackageTableName;

    /// <summary>PD/p.</summary>
    public static string PersistentPlatformFolder() => Initialized(Config.persistentDataPath) + "/" + Config.p;

    /// <summary>SA/p.</summary>
    public static string PackagePlatformFolder() => Initialized(Config.streamingAssetsPath) + "/" + Config.p;

    /// <summary>
    /// PD/p/<paramref name="fileName"/> when the name stays inside that folder. Names from the server and
    /// the package table are outside input: ".." parts, rooted paths, drive prefixes, backslashes and
    /// control characters are refused, and the resolved path must lie under PD/p.
    /// </summary>
    public static bool TryGetPersistentPath(string? fileName, out string path)
    {
        path = string.Empty;
        if (!IsSafeRelativeName(fileName))
        {
            return false;
        }

        var root = Path.GetFullPath(PersistentPlatformFolder());
        var full = Path.GetFullPath(Path.Combine(root, fileName!));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        path = PersistentPlatformFolder() + "/" + fileName;
        return true;
    }

    /// <summary>A "/"-separated relative name without "..", roots, drive prefixes, backslashes or control characters.</summary>
    public static bool IsSafeRelativeName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName[0] == '/' || fileName[^1] == '/' || Path.IsPathRooted(fileName))
        {
            return false;
        }

        foreach (var c in fileName)
        {
            if (c == '\\' || c == ':' || char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var part in fileName.Split('/'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static string Initialized(string directory) =>
        directory.Length > 0 ? directory : throw new InvalidOperationException("The paths are not initialised yet (Config.InitPath).");
}
