/*
 * Reads the front of a bundle into its name, dependencies and entry list, and can later check the
 * remaining bytes. Read calls ReadChecked, which tests the header fields and the digest before
 * Parse decodes the table; read errors and malformed tables come out as AssetBundleException.
 * Payload bytes are not looked at on that path: that takes a separate VerifyContent call. The
 * table keeps no hold on its source, so the caller must pass the same one again.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Waystone.Engine.Bundles;

/// <summary>
/// A bundle's header and table of contents, read and checked before anything else: magic, version, lengths against
/// the bytes present, the digest over the header fields and the table, and every entry's range inside the bundle.
/// </summary>
internal sealed class BundleTable
{
    /// <summary>
    /// Private so that instances come only from Parse, after the checks have passed.
    /// </summary>
    private BundleTable(string name, IReadOnlyList<string> dependencies, BundleEntry[] entries, long length, uint contentCrc)
    {
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
        Length = length;
        ContentCrc = contentCrc;
    }

    /// <summary>
    /// Taken from the table of contents, not from the path; Parse refuses an empty one.
    /// </summary>
    public string Name { get; }

    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>
    /// The array itself in table order, not a copy, so a change by one caller is seen by all.
    /// </summary>
    public BundleEntry[] Entries { get; }

    /// <summary>The bundle's whole length, header included.</summary>
    public long Length { get; }

    /// <summary>CRC-32C of everything after the header.</summary>
    public uint ContentCrc { get; }

    /// <exception cref="AssetBundleException">Not a bundle, another version, cut short or damaged.</exception>
    public static BundleTable Read(BundleSource source, string display)
    {
        try
        {
            return ReadChecked(source, display);
        }
        catch (IOException ex)
        {
            throw new AssetBundleException(display, $"cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Reads every byte after the header and compares its checksum with <paramref name="expected"/> and the recorded one.</summary>
    /// <exception cref="AssetBundleException">The bytes do not match.</exception>
    public void VerifyContent(BundleSource source, uint expected)
    {
        // The pool may hand out more than 64 KiB, so the loop goes by buffer.Length.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            var crc = uint.MaxValue;
            // Starts after the header, so the table of contents is included, and stops at the
            // bundle's own length because the source may go on behind it. With a 65,536-byte
            // buffer, a Length of 100,064 is read as 65,536 and then 34,464 bytes.
            for (long at = BundleFormat.HeaderLength; at < Length;)
            {
                var count = (int)Math.Min(buffer.Length, Length - at);
                source.Read(at, buffer.AsSpan(0, count));
                crc = Crc32C.Append(crc, buffer.AsSpan(0, count));
                at += count;
            }

            // CRC-32C starts from all ones and is inverted once at the end; inverting per chunk
            // would give another value.
            crc = ~crc;
            // Both must agree: an intact bundle that is not the one the caller expects is refused
            // as well.
            if (crc != ContentCrc || crc != expected)
            {
                throw new AssetBundleException(Name, $"damaged: its content checksum is {crc:x8}, expected {expected:x8}");
            }
        }
        catch (IOException ex)
        {
            throw new AssetBundleException(Name, $"cannot be read: {ex.Message}", ex);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static BundleTable ReadChecked(BundleSource source, string display)
    {
        if (source.Length < BundleFormat.HeaderLength)
        {
            throw new AssetBundleException(display, $"cut short: {source.Length} bytes, a bundle has at least {BundleFormat.HeaderLength}");
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        source.Read(0, header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw new AssetBundleException(display, "not an asset bundle (no \"WSAB\" at its start)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
        {
            throw new AssetBundleException(display, $"format version {version}; this build reads version {BundleFormat.Version}");
        }

        // Fields sit at fixed offsets: version at 4, length at 8, table length at 16, entry count
        // at 20, content checksum at 24, digest at 32. The bytes between them are not interpreted
        // but still count towards the digest.
        var length = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        var entryCount = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
        var contentCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        // A source longer than the bundle is accepted, since a bundle may lie inside a larger
        // file.
        if (length < BundleFormat.HeaderLength || length > source.Length)
        {
            throw new AssetBundleException(display, $"cut short or damaged: its header gives {length} bytes, {source.Length} are there");
        }

        // Must come before the allocation below, which it limits to 16 MiB. The subtraction cannot
        // go negative because length was checked above.
        if (tableLength <= 0 || tableLength > BundleFormat.MaxTableLength || tableLength > length - BundleFormat.HeaderLength)
        {
            throw new AssetBundleException(display, $"damaged: a table of contents of {tableLength} bytes does not fit");
        }

        // Bounds the array Parse allocates. A record takes at least 19 bytes, so a table of 100
        // bytes can hold at most 5 entries.
        if (entryCount < 0 || entryCount > tableLength / BundleFormat.MinEntryRecordLength)
        {
            throw new AssetBundleException(display, $"damaged: {entryCount} entries do not fit in a table of {tableLength} bytes");
        }

        var table = new byte[tableLength];
        source.Read(BundleFormat.HeaderLength, table);
        Span<byte> digest = stackalloc byte[BundleFormat.DigestLength];
        Digest(header[..BundleFormat.HeaderFieldsLength], table, digest);
        // The stored digest is the last 32 of the header's 64 bytes, the same length as the
        // computed one.
        if (!digest.SequenceEqual(header[BundleFormat.HeaderFieldsLength..]))
        {
            throw new AssetBundleException(display, "damaged: the header and table of contents do not match their digest");
        }

        try
        {
            return Parse(table, entryCount, length, contentCrc);
        }
        catch (InvalidDataException ex)
        {
            // The digest matched, so this is a writer's fault rather than damage; it is refused all the same.
            throw new AssetBundleException(display, $"malformed table of contents: {ex.Message}", ex);
        }
    }

    private static BundleTable Parse(byte[] table, int entryCount, long length, uint contentCrc)
    {
        var r = new PayloadReader(table);
        var name = r.ReadString();
        if (name.Length == 0)
        {
            throw new InvalidDataException("the bundle has no name");
        }

        var depCount = r.ReadCount(1);
        var deps = new string[depCount];
        for (var i = 0; i < depCount; i++)
        {
            deps[i] = r.ReadString();
        }

        // Payloads begin right after the table, so an entry with a smaller offset would overlap
        // the header or table.
        var payloadStart = BundleFormat.HeaderLength + (long)table.Length;
        var entries = new BundleEntry[entryCount];
        for (var i = 0; i < entryCount; i++)
        {
            var entryName = r.ReadString();
            var kind = (AssetKind)r.ReadByte();
            // Read and dropped to keep the reader in step with the record layout.
            _ = r.ReadByte();
            var offset = r.ReadInt64();
            var count = r.ReadInt32();
            var crc = r.ReadUInt32();
            if (entryName.Length == 0 || !Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"entry {i} ('{entryName}', kind {(byte)kind}) is not valid");
            }

            // Subtracting count instead of adding it to offset avoids overflow on huge offsets.
            // With a length of 1,000 and 100 bytes, the last valid offset is 900.
            if (offset < payloadStart || count < 0 || offset > length - count)
            {
                throw new InvalidDataException($"entry '{entryName}' lies outside the bundle ({offset}, {count} bytes)");
            }

            entries[i] = new BundleEntry(entryName, kind, offset, count, crc);
        }

        r.ExpectEnd("table of contents");
        return new BundleTable(name, deps, entries, length, contentCrc);
    }

    /// <summary>
    /// SHA-256 over the header fields followed by the table, as if they were one block. Whatever
    /// writes bundles must use the same order, and digest needs room for 32 bytes.
    /// </summary>
    internal static void Digest(ReadOnlySpan<byte> headerFields, ReadOnlySpan<byte> table, Span<byte> digest)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(headerFields);
        hash.AppendData(table);
        hash.GetHashAndReset(digest);
    }
}
