using System.Buffers.Binary;

namespace Waystone.Client.Update;

/// <summary>
/// Reading the package archives: concatenated entries at the offsets the archive table records. A bundle's
/// entry is the bundle's own bytes; a data file's entry is an int32 little-endian length and that many bytes.
/// </summary>
/// <remarks>Stateless; any thread.</remarks>
public static class PackageArchive
{
    /// <summary>Bytes of the length prefix of a data file's entry.</summary>
    public const int DataLengthPrefix = sizeof(int);

    /// <summary>Reads the data file entry at <paramref name="position"/> of the archive file.</summary>
    /// <exception cref="InvalidDataException">The entry lies outside the archive.</exception>
    public static byte[] ReadDataEntry(string archivePath, long position)
    {
        using var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.RandomAccess);
        return ReadDataEntry(archive, position);
    }

    /// <summary>Reads the data file entry at <paramref name="position"/> of a seekable archive stream.</summary>
    /// <exception cref="InvalidDataException">The entry lies outside the archive.</exception>
    public static byte[] ReadDataEntry(Stream archive, long position)
    {
        ArgumentNullException.ThrowIfNull(archive);
        var length = archive.Length;
        if (position < 0 || position > length - DataLengthPrefix)
        {
            throw new InvalidDataException($"Entry at {position} is outside the archive ({length} bytes).");
        }

        archive.Position = position;
        Span<byte> prefix = stackalloc byte[DataLengthPrefix];
        archive.ReadExactly(prefix);
        var count = BinaryPrimitives.ReadInt32LittleEndian(prefix);

        // The length is checked against the archive before anything is allocated for it.
        if (count < 0 || count > length - position - DataLengthPrefix)
        {
            throw new InvalidDataException($"Entry at {position} claims {count} bytes; the archive has {length - position - DataLengthPrefix} after it.");
        }

        var bytes = new byte[count];
        archive.ReadExactly(bytes);
        return bytes;
    }
}
