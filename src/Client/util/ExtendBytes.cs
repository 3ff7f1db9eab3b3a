using System.Buffers.Binary;
using System.IO.Compression;

namespace Waystone.Client.Util;

/// <summary>zlib (RFC 1950) helpers for the data files of the content packages.</summary>
/// <remarks>Stateless; any thread.</remarks>
public static class ExtendBytes
{
    // Starting room for the output: twice the input, capped so a large input does not reserve a huge block up front.
    private const int MaxInitialOutputCapacity = 16 * 1024 * 1024;

    // Two-byte header plus the four-byte Adler-32 trailer: nothing shorter is a zlib stream.
    private const int MinimumStreamLength = 6;

    private const int AdlerModulus = 65521;

    // Largest run of bytes whose Adler-32 sums cannot overflow 32 bits before the modulo.
    private const int AdlerBlockLength = 5552;

    // ZLibStream writes nothing at all for empty input; this is what zlib itself emits for it.
    private static readonly byte[] s_emptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    /// <summary>Inflates one zlib stream (two-byte header, deflate data, Adler-32 trailer).</summary>
    /// <exception cref="InvalidDataException">
    /// The data is not a complete, valid zlib stream (bad header, corrupt data, wrong checksum, or cut short).
    /// </exception>
    public static byte[] Decompress(byte[] sourceByte)
    {
        ArgumentNullException.ThrowIfNull(sourceByte);
        using var input = new EndWatchingStream(sourceByte);
        using var output = new MemoryStream((int)Math.Min(sourceByte.Length * 2L, MaxInitialOutputCapacity));
        try
        {
            using var zlib = new ZLibStream(input, CompressionMode.Decompress);
            zlib.CopyTo(output);
        }
        catch (IOException ex)
        {
            // Reading from memory has no other I/O: this is the inflater refusing the data (a preset dictionary, say).
            throw new InvalidDataException($"The zlib data cannot be inflated: {ex.Message}", ex);
        }

        var inflated = output.ToArray();

        // ZLibStream checks the trailer when it gets to it, but reports a stream cut short as a plain end of
        // data. When the inflater ran into the end of the input, accept only if the input ends with the
        // checksum of what came out (that is, the stream was complete).
        if (input.ReachedEnd)
        {
            if (sourceByte.Length < MinimumStreamLength
                || BinaryPrimitives.ReadUInt32BigEndian(sourceByte.AsSpan(sourceByte.Length - 4)) != Adler32(inflated))
            {
                throw new InvalidDataException("The zlib data is incomplete or followed by other bytes.");
            }
        }

        return inflated;
    }

    /// <summary>Compresses to the zlib format at the default level; the content builder packs data files with it.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return (byte[])s_emptyStream.Clone();
        }

        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return output.ToArray();
    }

    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (!data.IsEmpty)
        {
            var block = data[..Math.Min(data.Length, AdlerBlockLength)];
            foreach (var value in block)
            {
                a += value;
                b += a;
            }

            a %= AdlerModulus;
            b %= AdlerModulus;
            data = data[block.Length..];
        }

        return (b << 16) | a;
    }

    /// <summary>A read-only memory stream that notes whether a read ever came back empty.</summary>
    private sealed class EndWatchingStream(byte[] data) : MemoryStream(data, writable: false)
    {
        public bool ReachedEnd { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Note(base.Read(buffer, offset, count), count);

        public override int Read(Span<byte> buffer) => Note(base.Read(buffer), buffer.Length);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        private int Note(int read, int requested)
        {
            if (read == 0 && requested > 0)
            {
                ReachedEnd = true;
            }

            return read;
        }
    }
}
