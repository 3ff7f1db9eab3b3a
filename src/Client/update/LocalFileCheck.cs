using System.Buffers;
using System.Security.Cryptography;

namespace Waystone.Client.Update;

/// <summary>
/// Checks local copies against the digests of the version tables: a loose file under PD/p, or an entry of the
/// persistent copy of a package archive. There is no shortcut by size or time stamp: the bytes are hashed, so an
/// edit that keeps the size and the time is found as well.
/// </summary>
/// <remarks>Stateless; any thread.</remarks>
public static class LocalFileCheck
{
    /// <summary>Characters of a digest text: 16 bytes of MD5 in hexadecimal.</summary>
    public const int DigestTextLength = 32;

    private const int ReadLength = 128 * 1024;

    /// <summary>True for 32 hexadecimal digits (either case): the only digest texts a file can match.</summary>
    public static bool IsDigest([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? text)
    {
        if (text is not { Length: DigestTextLength })
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the MD5 of <paramref name="bytes"/> is <paramref name="md5"/>.</summary>
    public static bool Matches(ReadOnlySpan<byte> bytes, string? md5)
    {
        Span<byte> actual = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, actual);
        return Equal(actual, md5);
    }

    /// <summary>True when the file exists, has <paramref name="length"/> bytes (when given) and hashes to <paramref name="md5"/>.</summary>
    public static bool FileMatches(string path, string? md5, long length = -1)
    {
        if (!IsDigest(md5))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            if (length >= 0 && file.Length != length)
            {
                return false;
            }

            return StreamMatches(file, long.MaxValue, md5);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when the archive's entry of <paramref name="entry"/> hashes to its <see cref="VersionFileObject.zipFileMd5"/>:
    /// for a data file (a ".bytes" name) the bytes after the length prefix, for any other file its
    /// <see cref="VersionFileObject.zipCount"/> bytes at <see cref="VersionFileObject.zipPosition"/>.
    /// </summary>
    public static bool ArchiveEntryMatches(string archivePath, VersionFileObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!IsDigest(entry.zipFileMd5))
        {
            return false;
        }

        try
        {
            using var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.RandomAccess);
            if (IsDataFile(entry.fileName))
            {
                return Matches(PackageArchive.ReadDataEntry(archive, entry.zipPosition), entry.zipFileMd5);
            }

            if (entry.zipPosition < 0 || entry.zipCount < 0 || entry.zipPosition > archive.Length - entry.zipCount)
            {
                return false;
            }

            archive.Position = entry.zipPosition;
            return StreamMatches(archive, entry.zipCount, entry.zipFileMd5);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Data files (map, scene and script data) are stored in archives behind a length prefix; bundles are not.</summary>
    public static bool IsDataFile(string? fileName) => fileName is not null && fileName.EndsWith(".bytes", StringComparison.Ordinal);

    private static bool StreamMatches(Stream stream, long count, string? md5)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadLength);
        try
        {
            var left = count;
            while (left > 0)
            {
                var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0)
                {
                    // Shorter than it should be.
                    return count == long.MaxValue && Finish(hash, md5);
                }

                hash.AppendData(buffer, 0, read);
                left -= read;
            }

            return Finish(hash, md5);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool Finish(IncrementalHash hash, string? md5)
    {
        Span<byte> actual = stackalloc byte[MD5.HashSizeInBytes];
        hash.GetHashAndReset(actual);
        return Equal(actual, md5);
    }

    private static bool Equal(ReadOnlySpan<byte> actual, string? md5)
    {
        if (!IsDigest(md5))
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[MD5.HashSizeInBytes];
        return Convert.FromHexString(md5, expected, out _, out var written) == System.Buffers.OperationStatus.Done
            && written == expected.Length
            && actual.SequenceEqual(expected);
    }
}
