using Waystone.Client.Core;
using Waystone.Client.Update;

namespace Waystone.Client.Assets;

/// <summary>
/// Finds a bundle's bytes the way the download manager keeps them: a file still to be downloaded, an entry of an installed
/// package archive at its recorded offset (SA/p, else the persistent copy under PD/p), or the loose file under PD/p.
/// Every copy is checked against the digest of its version entry before its first use in a run, so no damaged or
/// replaced file reaches the bundle reader; a copy that fails is reported for a new download.
/// </summary>
/// <remarks>Main thread.</remarks>
internal static class BundleFiles
{
    public static BundleSearch Locate(string name, bool allowPending, out BundleLocation location, out VersionFileObject? entry, out string display)
    {
        location = default;
        var manager = PacketDownLoadMgr.Current;
        display = VersionPath.PersistentPlatformFolder() + "/" + name;
        if (allowPending && manager?.GetVersionFileObject(name) is { } pending)
        {
            entry = pending;
            return BundleSearch.Pending;
        }

        entry = manager?.GetLocalVersion(name);
        if (entry is { zipLoad: true } && !string.IsNullOrEmpty(entry.zipFileName))
        {
            var packaged = entry;
            display = VersionPath.PackagePlatformFolder() + "/" + packaged.zipFileName;
            foreach (var archive in Archives(packaged.zipFileName))
            {
                if (Checked(archive, packaged.zipPosition, packaged.zipFileMd5, () => LocalFileCheck.ArchiveEntryMatches(archive, packaged)))
                {
                    location = new BundleLocation(archive, packaged.zipPosition);
                    return BundleSearch.Ready;
                }
            }

            return BundleSearch.Damaged;
        }

        if (!VersionPath.TryGetPersistentPath(name, out var loose))
        {
            return BundleSearch.Missing;
        }

        if (!File.Exists(loose))
        {
            return entry is null ? BundleSearch.Missing : BundleSearch.Damaged;
        }

        if (entry is null)
        {
            // Without a version table (no update ran) nothing can vouch for a file; with one, a file it does not
            // list did not come from the content server.
            if (manager?.localVersionFile is null)
            {
                location = new BundleLocation(loose, 0);
                return BundleSearch.Ready;
            }

            return BundleSearch.Missing;
        }

        var local = entry;
        if (Checked(loose, 0, local.md5, () => LocalFileCheck.FileMatches(loose, local.md5, local.fileCount)))
        {
            location = new BundleLocation(loose, 0);
            return BundleSearch.Ready;
        }

        return BundleSearch.Damaged;
    }

    /// <summary>A file the download manager has just fetched: it checked the digest before moving it in place.</summary>
    public static void NoteDownloaded(string path, string? md5)
    {
        lock (Verified)
        {
            Verified.Add(Key(path, 0, md5));
        }
    }

    private static HashSet<string> Verified => ClientServices.Current.VerifiedBundleFiles;

    private static IEnumerable<string> Archives(string zipFileName)
    {
        var installed = VersionPath.PackagePlatformFolder() + "/" + zipFileName;
        if (VersionPath.IsSafeRelativeName(zipFileName) && File.Exists(installed))
        {
            yield return installed;
        }

        if (VersionPath.TryGetPersistentPath(zipFileName, out var copy) && File.Exists(copy))
        {
            yield return copy;
        }
    }

    private static string Key(string path, long offset, string? md5) => $"{path}|{offset}|{md5}";

    private static bool Checked(string path, long offset, string? md5, Func<bool> check)
    {
        var key = Key(path, offset, md5);
        lock (Verified)
        {
            if (Verified.Contains(key))
            {
                return true;
            }
        }

        if (!check())
        {
            return false;
        }

        lock (Verified)
        {
            Verified.Add(key);
        }

        return true;
    }
}
