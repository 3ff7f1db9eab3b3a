using System.Buffers.Binary;

namespace Waystone.Client.Update;

/// <summary>
/// Writes one package archive and describes each entry for the archive table (name, digest, archive,
/// offset, byte count). The digest is that of the served file: the bundle's bytes, or the data file's bytes
/// without the length prefix. The byte count is the entry's whole size in the archive.
/// </summary>
/// <remarks>Not thread-safe; one writer per archive.</remarks>
public sealed class PackageArchiveWriter : IDisposable
{
    private readonly Stream _output;
    private readonly bool _leaveOpen;
    private readonly List<ZipVersionFile.ZipVersionFileObject> _entries = [];
    private long _position;

    /// <param name="output">Where the archive's bytes go, from its first byte.</param>
    /// <param name="zipFileName">The archive's relative name under SA/p, as the table records it.</param>
    /// <param name="leaveOpen">Keep <paramref name="output"/> open on dispose.</param>
    public PackageArchiveWriter(Stream output, string zipFileName, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!VersionPath.IsSafeRelativeName(zipFileName))
        {
            throw new ArgumentException($"Not a relative archive name: {zipFileName}", nameof(zipFileName));
        }

        _output = output;
        _leaveOpen = leaveOpen;
        ZipFileName = zipFileName;
    }

    public string ZipFileName { get; }

    /// <summary>The archive-table elements of the entries written so far, in order.</summary>
    public IReadOnlyList<ZipVersionFile.ZipVersionFileObject> Entries => _entries;

    /// <summary>Appends a bundle's bytes as they are.</summary>
    public ZipVersionFile.ZipVersionFileObject AddBundle(string fileName, ReadOnlySpan<byte> bundle)
    {
        var entry = NewEntry(fileName, ContentDigest.Of(bundle), bundle.Length);
        _output.Write(bundle);
        return Commit(entry);
    }

    /// <summary>Appends a data file as its int32 length and its bytes.</summary>
    public ZipVersionFile.ZipVersionFileObject AddDataFile(string fileName, ReadOnlySpan<byte> data)
    {
        var entry = NewEntry(fileName, ContentDigest.Of(data), PackageArchive.DataLengthPrefix + (long)data.Length);
        Span<byte> prefix = stackalloc byte[PackageArchive.DataLengthPrefix];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, data.Length);
        _output.Write(prefix);
        _output.Write(data);
        return Commit(entry);
    }

    public void Dispose()
    {
        _output.Flush();
        if (!_leaveOpen)
        {
            _output.Dispose();
        }
    }

    private ZipVersionFile.ZipVersionFileObject NewEntry(string fileName, string md5, long count)
    {
        if (!VersionPath.IsSafeRelativeName(fileName))
        {
            throw new ArgumentException($"Not a relative file name: {fileName}", nameof(fileName));
        }

        return new ZipVersionFile.ZipVersionFileObject
        {
            fileName = fileName,
            md5 = md5,
            zipFileName = ZipFileName,
            zipPosition = _position,
            zipCount = count,
        };
    }

    private ZipVersionFile.ZipVersionFileObject Commit(ZipVersionFile.ZipVersionFileObject entry)
    {
        _position += entry.zipCount;
        _entries.Add(entry);
        return entry;
    }
}
