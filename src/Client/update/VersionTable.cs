using System.Buffers.Binary;
using Waystone.Client.Platform;
using Waystone.Engine;

namespace Waystone.Client.Update;

/// <summary>
/// The client's table of version entries, keyed by file name, kept in PD/p/"v.viploc": an int64 version,
/// an int32 record count and full-form records, appended to between rewrites.
/// </summary>
/// <remarks>
/// Used by the main thread and the download thread at once: <see cref="list"/> is the lock, and every member
/// that touches it takes it. Any thread.
/// </remarks>
public sealed class VersionTable
{
    private readonly HashSet<string> _packageArchives = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _archivesCopiedAgain = new(StringComparer.OrdinalIgnoreCase);
    private OrderedDictionary<string, VersionFileObject> _list = new(StringComparer.Ordinal);

    /// <summary>Entries by file name, in insertion order (a replaced entry keeps its place). Also the table's lock.</summary>
    public OrderedDictionary<string, VersionFileObject> list
    {
        get => Volatile.Read(ref _list);
        set => Volatile.Write(ref _list, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Version of the installed package whose archives the table reflects.</summary>
    public long versionvalue;

    /// <summary>Free text for scripts; never stored.</summary>
    public string v = string.Empty;

    /// <summary>Path of the table file.</summary>
    public string savePath = string.Empty;

    /// <summary>Number of entries.</summary>
    public int Count
    {
        get
        {
            var entries = list;
            lock (entries)
            {
                return entries.Count;
            }
        }
    }

    /// <summary>
    /// Sets <see cref="savePath"/> (PD/p/"v.viploc" when <paramref name="path"/> is empty) and loads the file
    /// when it exists. A later record of a name replaces an earlier one. A file that ends early or is not
    /// well formed is deleted and logged; the entries read before the fault stay.
    /// </summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public void LoadToLocalPath(string? path)
    {
        savePath = string.IsNullOrEmpty(path) ? VersionPath.GetLocalTablePath() : path;
        if (!File.Exists(savePath))
        {
            return;
        }

        var bytes = File.ReadAllBytes(savePath);
        if (bytes.Length < VersionFormat.LocalMinimumReadable)
        {
            return;
        }

        using var reader = VersionFormat.Reader(bytes);
        var read = 0;
        try
        {
            versionvalue = reader.ReadInt64();
            var count = reader.ReadInt32();
            if (count < 0)
            {
                // No append ever writes this; read as 0 records it would stay wrong for good. Starting afresh lets the
                // seeding and the comparison fill the table again (files on disk that match the server are kept).
                versionvalue = 0;
                TryDelete(savePath);
                Log.Error($"VersionTable: {savePath} is damaged (record count {count}) and was deleted; the table starts afresh");
                return;
            }

            for (; read < count; read++)
            {
                var entry = new VersionFileObject();
                entry.D(reader, local: true);
                AddDicObject(entry);
            }

            var end = reader.BaseStream.Position;
            if (end < bytes.Length)
            {
                // An append cut off before it raised the count (a killed process) leaves bytes no count covers;
                // the next append would land behind them and be read as part of them.
                TrimTo(savePath, end);
                Log.Warning($"VersionTable: {savePath} had {bytes.Length - end} bytes after its {count} records; they were cut off");
            }
        }
        catch (Exception ex) when (VersionFormat.IsMalformed(ex))
        {
            TryDelete(savePath);
            Log.Error($"VersionTable: {savePath} is damaged after {read} records and was deleted: {ex.Message}");
            if (read == 0)
            {
                // Not one record made sense, so neither does the version before them: the package seeds the table again.
                versionvalue = 0;
            }
        }
    }

    /// <summary>Puts a non-missing entry under its name, replacing any entry of that name.</summary>
    public void AddDicObject(VersionFileObject? entry)
    {
        if (entry?.fileName is not { } name)
        {
            return;
        }

        var entries = list;
        lock (entries)
        {
            entries[name] = entry;
        }
    }

    /// <summary>
    /// Records <paramref name="entry"/> in memory (with <paramref name="temp"/>, as read from its loose file)
    /// and appends its record to the file: the count at offset 8 goes up by one and the record goes at the end.
    /// A missing file is created with its header first. File failures are logged; the memory change stays.
    /// </summary>
    public void AddVersion(VersionFileObject? entry, bool temp)
    {
        if (entry is null)
        {
            return;
        }

        if (entry.fileName is null)
        {
            Log.Error("VersionTable.AddVersion: an entry without a file name is ignored");
            return;
        }

        var entries = list;
        lock (entries)
        {
            entries[entry.fileName] = entry;
            if (temp)
            {
                entry.zipLoad = false;
            }

            try
            {
                AppendRecord(entry.ToByte());
            }
            catch (Exception ex)
            {
                Log.Error($"VersionTable.AddVersion {entry.fileName}: {ex.Message}");
            }
        }
    }

    /// <summary>The entry of that name; null for an empty or absent name.</summary>
    public VersionFileObject? GetObject(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var entries = list;
        lock (entries)
        {
            return entries.GetValueOrDefault(name);
        }
    }

    /// <summary>Rewrites the whole file from memory; an empty table writes nothing. Failures are logged.</summary>
    public void SaveFile()
    {
        var entries = list;
        lock (entries)
        {
            if (entries.Count == 0)
            {
                Log.Debug($"{entries.Count}   --- ");
                return;
            }

            try
            {
                using var buffer = new MemoryStream();
                using (var writer = new BinaryWriter(buffer, VersionFormat.TextEncoding, leaveOpen: true))
                {
                    writer.Write(versionvalue);
                    writer.Write(entries.Count);
                    foreach (var entry in entries.Values)
                    {
                        entry.S(writer, local: true);
                    }
                }

                // The lock is held through the write, so an append cannot land in a file about to be replaced.
                ReplaceFile(savePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            catch (Exception ex)
            {
                Log.Error($"VersionTable.SaveFile {savePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Forgets every entry in memory; the file is untouched.</summary>
    public void Delete()
    {
        var entries = list;
        lock (entries)
        {
            entries.Clear();
        }
    }

    /// <summary>
    /// Compares one server record with the local entry of its name (the rules are in docs/content-formats.md):
    /// gives it its address and save path, takes over the local archive fields, switches the local entry
    /// between loose file and archive when one of them already holds the server's version, and says whether
    /// the record is wanted. A name that would leave PD/p is rejected with an error line.
    /// </summary>
    /// <remarks>Download thread; holds the table's lock while it reads and changes entries.</remarks>
    public VersionCompareResult CompareServerRecord(VersionFileObject record, string serverBase)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!VersionPath.TryGetPersistentPath(record.fileName, out var path))
        {
            Log.Error($"VersionTable: server file name rejected, it would leave the download folder: {record.fileName}");
            return VersionCompareResult.Rejected;
        }

        var name = record.fileName!;
        if (ReservedNames.IsReserved(name, ArchiveNames()))
        {
            Log.Error($"VersionTable: server file name refused, the client keeps its own file under it: {name}");
            return VersionCompareResult.Rejected;
        }

        if (!LocalFileCheck.IsDigest(record.md5))
        {
            // No file can ever match it: downloading would only be rejected again and again.
            Log.Error($"VersionTable: server record {name} refused, its md5 '{record.md5}' is not 32 hexadecimal digits (a content error)");
            return VersionCompareResult.Rejected;
        }

        record.url = VersionPath.GetServerFileUrl(serverBase, name, record.downVersion);
        record.savePath = path;

        var entries = list;
        lock (entries)
        {
            if (entries.GetValueOrDefault(name) is { } local)
            {
                record.zipFileMd5 = local.zipFileMd5;
                record.zipFileName = local.zipFileName;
                record.zipPosition = local.zipPosition;
                record.zipCount = local.zipCount;

                if (local.zipLoad && record.md5 != local.zipFileMd5 && record.md5 == local.md5)
                {
                    local.zipLoad = false;
                    AddVersion(local, temp: true);
                    return VersionCompareResult.SwitchedToLoose;
                }

                // Only an entry that has an archive copy can switch back to it.
                if (!local.zipLoad && !string.IsNullOrEmpty(local.zipFileName) && record.md5 == local.zipFileMd5)
                {
                    local.zipLoad = true;
                    local.md5 = local.zipFileMd5;
                    AddVersion(local, temp: false);
                    return VersionCompareResult.SwitchedToPackage;
                }

                if (record.md5 == local.md5)
                {
                    return VersionCompareResult.UpToDate;
                }
            }
        }

        return record.needFile ? VersionCompareResult.Needed : VersionCompareResult.Background;
    }

    /// <summary>
    /// Loads the local table from its default path and brings it up to the installed package: a newer package
    /// copies its archives to PD/p and points the entries it holds at them; an equal one restores missing
    /// archive copies. The table is rewritten at the end. Failures after the load are logged and end it.
    /// </summary>
    /// <exception cref="IOException">The local table exists but cannot be read.</exception>
    public void SeedFromPackage()
    {
        LoadToLocalPath(null);
        if (versionvalue == 0)
        {
            // Any package version is newer than a table that never saw one.
            versionvalue = long.MinValue;
        }

        try
        {
            var package = ZipVersionFile.LoadByByte(MobileUtility.ReadByteFormStreampath(VersionPath.GetPackageTablePath()));
            Log.Debug($"{versionvalue}  {package.versionV}");
            var archives = package.zipList.Where(a => CheckPackageName(a.fileName)).ToList();
            lock (_packageArchives)
            {
                foreach (var archive in archives)
                {
                    _packageArchives.Add(archive.fileName);
                }
            }

            if (versionvalue < package.versionV)
            {
                versionvalue = package.versionV;
                foreach (var archive in archives)
                {
                    CopyArchive(archive.fileName);
                }

                var entries = list;
                lock (entries)
                {
                    foreach (var file in package.list1)
                    {
                        if (!CheckPackageName(file.fileName) || !CheckPackageName(file.zipFileName))
                        {
                            continue;
                        }

                        if (!entries.TryGetValue(file.fileName, out var entry))
                        {
                            entry = new VersionFileObject { fileName = file.fileName };
                            entries[file.fileName] = entry;
                        }

                        entry.zipLoad = true;
                        entry.zipFileName = file.zipFileName;
                        entry.zipPosition = file.zipPosition;
                        entry.zipCount = file.zipCount;
                        entry.zipFileMd5 = file.md5;
                        entry.md5 = file.md5;
                    }
                }

                SaveFile();
                return;
            }

            if (versionvalue == package.versionV)
            {
                foreach (var archive in archives)
                {
                    if (!File.Exists(VersionPath.PersistentPlatformFolder() + "/" + archive.fileName))
                    {
                        CopyArchive(archive.fileName);
                    }
                }

                RestorePackageFields(package);
            }

            SaveFile();
        }
        catch (Exception ex)
        {
            Log.Error($"VersionTable: seeding from the package failed: {ex.Message}");
        }
    }

    // The installed package is the truth about its own files: at an unchanged package version their archive fields
    // (and the digest of an entry that reads the archive) can only differ from it in a damaged table. An entry the
    // table lost comes back as seeding made it.
    private void RestorePackageFields(ZipVersionFile package)
    {
        var repaired = 0;
        var entries = list;
        lock (entries)
        {
            foreach (var file in package.list1)
            {
                if (!CheckPackageName(file.fileName) || !CheckPackageName(file.zipFileName))
                {
                    continue;
                }

                if (!entries.TryGetValue(file.fileName, out var entry))
                {
                    entries[file.fileName] = new VersionFileObject
                    {
                        fileName = file.fileName,
                        zipLoad = true,
                        zipFileName = file.zipFileName,
                        zipPosition = file.zipPosition,
                        zipCount = file.zipCount,
                        zipFileMd5 = file.md5,
                        md5 = file.md5,
                    };
                    repaired++;
                    continue;
                }

                if (entry.zipFileName != file.zipFileName || entry.zipPosition != file.zipPosition || entry.zipCount != file.zipCount
                    || entry.zipFileMd5 != file.md5 || (entry.zipLoad && entry.md5 != file.md5))
                {
                    entry.zipFileName = file.zipFileName;
                    entry.zipPosition = file.zipPosition;
                    entry.zipCount = file.zipCount;
                    entry.zipFileMd5 = file.md5;
                    if (entry.zipLoad)
                    {
                        entry.md5 = file.md5;
                    }

                    repaired++;
                }
            }
        }

        if (repaired > 0)
        {
            Log.Error($"VersionTable: {repaired} entries of the installed package's files were damaged or missing and are restored from {VersionPath.PackageTableName}");
        }
    }

    /// <summary>The package archives whose persistent copies the client keeps: those of the package table and those entries name.</summary>
    public IReadOnlyCollection<string> ArchiveNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        lock (_packageArchives)
        {
            names.UnionWith(_packageArchives);
        }

        var entries = list;
        lock (entries)
        {
            foreach (var entry in entries.Values)
            {
                if (!string.IsNullOrEmpty(entry.zipFileName))
                {
                    names.Add(entry.zipFileName);
                }
            }
        }

        return names;
    }

    /// <summary>
    /// True when the copy <paramref name="entry"/> reads holds its digest: the entry in the persistent copy of its
    /// archive, or its loose file. An archive copy that fails is copied again from the installed package (once per run
    /// and archive) and checked again.
    /// </summary>
    /// <remarks>Hashes the bytes; any thread.</remarks>
    public bool CheckCopy(VersionFileObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.zipLoad)
        {
            if (!VersionPath.TryGetPersistentPath(entry.zipFileName, out var archive))
            {
                return false;
            }

            // The content read from the archive is described by both digests; a table where they differ is damaged.
            if (!string.Equals(entry.md5, entry.zipFileMd5, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            return LocalFileCheck.ArchiveEntryMatches(archive, entry)
                || (CopyArchiveAgain(entry.zipFileName!) && LocalFileCheck.ArchiveEntryMatches(archive, entry));
        }

        return VersionPath.TryGetPersistentPath(entry.fileName, out var path) && LocalFileCheck.FileMatches(path, entry.md5);
    }

    /// <summary>
    /// Copies the package archive <paramref name="zipFileName"/> to PD/p again, replacing a damaged copy; once per run
    /// and archive. True when it was copied now.
    /// </summary>
    public bool CopyArchiveAgain(string zipFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(zipFileName);
        lock (_archivesCopiedAgain)
        {
            if (!_archivesCopiedAgain.Add(zipFileName))
            {
                return false;
            }
        }

        if (!CheckPackageName(zipFileName))
        {
            return false;
        }

        Log.Error($"VersionTable: the persistent copy of {zipFileName} is damaged; copying it again from the installed package");
        return CopyArchive(zipFileName);
    }

    /// <summary>
    /// Records <paramref name="record"/> without a download when its loose file is already on disk with the listed size
    /// and digest (a table that lost its entries is rebuilt this way). True when it was recorded.
    /// </summary>
    /// <remarks>Download thread.</remarks>
    public bool AdoptFromDisk(VersionFileObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.savePath is not { } path || !File.Exists(path) || new FileInfo(path).Length != record.fileCount
            || !LocalFileCheck.FileMatches(path, record.md5, record.fileCount))
        {
            return false;
        }

        AddVersion(record, temp: true);
        Log.Info($"VersionTable: {record.fileName} is already on disk as the server lists it; recorded without a download");
        return true;
    }

    private static bool CopyArchive(string fileName) =>
        MobileUtility.CopyFile(Core.Config.p + "/" + fileName, VersionPath.PersistentPlatformFolder() + "/" + fileName, true);

    private static bool CheckPackageName(string? fileName)
    {
        if (VersionPath.TryGetPersistentPath(fileName, out _))
        {
            return true;
        }

        Log.Error($"VersionTable: package file name rejected, it would leave the download folder: {fileName}");
        return false;
    }

    private static void ReplaceFile(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = path + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TrimTo(string path, long length)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
            file.SetLength(length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"VersionTable: {path} could not be trimmed: {ex.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // Caller holds the lock. The record goes in before the count, and a failed write is cut off again,
    // so the count never covers a record that is not there.
    private void AppendRecord(byte[] record)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(savePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(savePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        Span<byte> header = stackalloc byte[VersionFormat.LocalHeaderLength];
        if (file.Length < VersionFormat.LocalHeaderLength)
        {
            // No file yet (or one too short to hold a header, which loading would throw away): start it.
            file.SetLength(0);
            BinaryPrimitives.WriteInt64LittleEndian(header, versionvalue);
            BinaryPrimitives.WriteInt32LittleEndian(header[VersionFormat.LocalCountOffset..], 0);
            file.Write(header);
        }

        file.Position = VersionFormat.LocalCountOffset;
        file.ReadExactly(header[..sizeof(int)]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(header);

        var end = file.Length;
        try
        {
            file.Position = end;
            file.Write(record);
            file.Flush();
            file.Position = VersionFormat.LocalCountOffset;
            BinaryPrimitives.WriteInt32LittleEndian(header, count + 1);
            file.Write(header[..sizeof(int)]);
            file.Flush();
        }
        catch
        {
            file.SetLength(end);
            throw;
        }
    }
}
