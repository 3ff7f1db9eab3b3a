using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Core;

/// <summary>
/// Data files read straight from the download folder PD/"Android" without the version table: the reader that
/// stands in for the download manager's until it lands.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class LooseDataFiles
{
    /// <summary>
    /// The bytes of PD/Android/<paramref name="filename"/><paramref name="suffix"/>, inflated from zlib when
    /// <paramref name="isDecompress"/> is set; null when the file is missing or the name would leave the folder.
    /// </summary>
    public static byte[]? LoadByte(string filename, string suffix, bool isDecompress)
    {
        ArgumentNullException.ThrowIfNull(filename);
        ArgumentNullException.ThrowIfNull(suffix);
        var root = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, Config.p));
        var path = Path.GetFullPath(Path.Combine(root, filename + suffix));

        // Script names come from require: a name that climbs out of the download folder reads nothing.
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"LoadByte {filename}{suffix}: the name leaves the download folder");
            return null;
        }

        if (!File.Exists(path))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        return isDecompress && bytes.Length > 0 ? ExtendBytes.Decompress(bytes) : bytes;
    }
}
