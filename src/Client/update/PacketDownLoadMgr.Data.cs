using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

// Data files: map and scene data ("Byte/...", ".bytes", inflated) and compiled scripts ("luabyte/<name>.lua",
// ".bytes", as stored). Every read is checked against the entry's digest before it is handed over: a compiled
// script goes straight to Lua's loader, which does not check bytecode.
public sealed partial class PacketDownLoadMgr
{
    private readonly HashSet<string> _reportedDamage = new(StringComparer.Ordinal);

    /// <summary>
    /// The bytes of the data file <paramref name="filename"/> + <paramref name="Suffix"/>: from the persistent copy
    /// of its package archive when the entry reads the archive, else from its loose file under PD/p; inflated from
    /// zlib when <paramref name="isDecompress"/> is true. Null without a local table or entry, and (logged) when
    /// the file cannot be read or inflated, or does not match its digest. A damaged archive copy is copied again from
    /// the installed package (once per run); a damaged loose file is queued to be downloaded again.
    /// <paramref name="d"/> is not used.
    /// </summary>
    /// <remarks>Main thread (any thread once the comparison is over).</remarks>
    public byte[]? LoadByte(string filename, string Suffix, Action<byte[]>? d, bool isDecompress)
    {
        var key = filename + Suffix;
        var table = localVersionFile;
        var entry = table?.GetObject(key);
        if (table is null || entry is null)
        {
            return null;
        }

        byte[]? bytes;
        try
        {
            bytes = Read(entry, key);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A missing file or an archive entry that no longer fits is damage like any other.
            Log.Error($"LoadByte {key}: {ex.Message}");
            bytes = [];
        }

        if (bytes is null)
        {
            return null;
        }

        if (!LocalFileCheck.Matches(bytes, entry.md5))
        {
            bytes = Repair(table, entry, key);
            if (bytes is null)
            {
                return null;
            }
        }

        try
        {
            return isDecompress && bytes.Length > 0 ? ExtendBytes.Decompress(bytes) : bytes;
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"LoadByte {key}: {ex.Message}");
            return null;
        }
    }

    private static byte[]? Read(VersionFileObject entry, string key)
    {
        if (entry.zipLoad)
        {
            if (!VersionPath.TryGetPersistentPath(entry.zipFileName, out var archive))
            {
                Log.Error($"LoadByte {key}: archive name rejected: {entry.zipFileName}");
                return null;
            }

            return PackageArchive.ReadDataEntry(archive, entry.zipPosition);
        }

        if (!VersionPath.TryGetPersistentPath(key, out var path))
        {
            Log.Error($"LoadByte {key}: name rejected, it would leave the download folder");
            return null;
        }

        return File.ReadAllBytes(path);
    }

    // The bytes did not match: an archive copy is copied again and read once more; a loose file is fetched again in
    // the background (its subscribers hear when it is back). Null when nothing matching could be read now.
    private byte[]? Repair(VersionTable table, VersionFileObject entry, string key)
    {
        if (entry.zipLoad && table.CopyArchiveAgain(entry.zipFileName!))
        {
            try
            {
                if (Read(entry, key) is { } again && LocalFileCheck.Matches(again, entry.md5))
                {
                    return again;
                }
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"LoadByte {key}: {ex.Message}");
            }
        }

        bool first;
        lock (_reportedDamage)
        {
            first = _reportedDamage.Add(key);
        }

        if (first)
        {
            Log.Error($"LoadByte {key}: the local copy does not match its digest {entry.md5}; it is not used");
        }

        if (!entry.zipLoad && LocalFileCheck.IsDigest(entry.md5) && _state.Step >= DownloadStep.Background && !string.IsNullOrEmpty(serverUrl))
        {
            ReDownload(entry);
        }

        return null;
    }
}
