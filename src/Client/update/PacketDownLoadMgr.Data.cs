using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

// Data files: map and scene data ("Byte/...", ".bytes", inflated) and compiled scripts ("luabyte/<name>.lua",
// ".bytes", as stored).
public sealed partial class PacketDownLoadMgr
{
    /// <summary>
    /// The bytes of the data file <paramref name="filename"/> + <paramref name="Suffix"/>: from the persistent copy
    /// of its package archive when the entry reads the archive, else from its loose file under PD/p; inflated from
    /// zlib when <paramref name="isDecompress"/> is true. Null without a local table or entry, and (logged) when
    /// the file cannot be read or inflated. <paramref name="d"/> is not used.
    /// </summary>
    /// <remarks>Main thread (any thread once the comparison is over).</remarks>
    public byte[]? LoadByte(string filename, string Suffix, Action<byte[]>? d, bool isDecompress)
    {
        var key = filename + Suffix;
        var entry = localVersionFile?.GetObject(key);
        if (entry is null)
        {
            return null;
        }

        try
        {
            byte[] bytes;
            if (entry.zipLoad)
            {
                if (!VersionPath.TryGetPersistentPath(entry.zipFileName, out var archive))
                {
                    Log.Error($"LoadByte {key}: archive name rejected: {entry.zipFileName}");
                    return null;
                }

                bytes = PackageArchive.ReadDataEntry(archive, entry.zipPosition);
            }
            else
            {
                if (!VersionPath.TryGetPersistentPath(key, out var path))
                {
                    Log.Error($"LoadByte {key}: name rejected, it would leave the download folder");
                    return null;
                }

                bytes = File.ReadAllBytes(path);
            }

            return isDecompress && bytes.Length > 0 ? ExtendBytes.Decompress(bytes) : bytes;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"LoadByte {key}: {ex.Message}");
            return null;
        }
    }
}
