using System.Buffers.Binary;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// The binary glTF container's framing (a 12-byte header, then chunks of a length, a type and the data), checked
/// against the file's size before SharpGLTF reads it: SharpGLTF allocates each chunk at the length its header claims,
/// so a kilobyte with a wrong length would cost gigabytes.
/// </summary>
internal static class GlbContainer
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint Version = 2;
    private const int HeaderLength = 12;
    private const int ChunkHeaderLength = 8;

    /// <summary>Whether the file starts like a binary glTF; text glTF is left to SharpGLTF.</summary>
    public static bool IsBinary(ReadOnlySpan<byte> start) => start.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(start) == Magic;

    /// <exception cref="InvalidDataException">The header or a chunk's length does not fit the file.</exception>
    public static void Verify(Stream file)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        file.Position = 0;
        file.ReadExactly(header);
        var version = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (version != Version)
        {
            throw new InvalidDataException($"binary glTF version {version}; this importer reads version {Version}");
        }

        if (length > file.Length || length < HeaderLength)
        {
            throw new InvalidDataException($"the binary glTF header gives {length} bytes; the file has {file.Length}");
        }

        Span<byte> chunk = stackalloc byte[ChunkHeaderLength];
        for (long at = HeaderLength; at < length;)
        {
            if (length - at < ChunkHeaderLength)
            {
                throw new InvalidDataException($"a binary glTF chunk header at byte {at} runs past the end ({length})");
            }

            file.Position = at;
            file.ReadExactly(chunk);
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(chunk);
            if (chunkLength > length - at - ChunkHeaderLength)
            {
                throw new InvalidDataException($"a binary glTF chunk at byte {at} claims {chunkLength} bytes; {length - at - ChunkHeaderLength} are left");
            }

            at += ChunkHeaderLength + chunkLength;
        }

        file.Position = 0;
    }
}
