/*
 * Copies bytes from the current position into the caller's buffer and moves on; every position set
 * from outside is clamped to 0..Length, which keeps the slice taken by a read in range.
 */
namespace Waystone.Engine.Audio;

/// <summary>A read-only seekable stream over memory, so a decoder reads a clip's bytes without copying them.</summary>
internal sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) : Stream
{
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => data.Length;

    public override long Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, data.Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // With 10 bytes and the position at 8, a buffer of 4 gets 2; at the end the count is 0,
        // which tells the reader the stream is over.
        var left = (int)(data.Length - _position);
        var count = Math.Min(left, buffer.Length);
        data.Span.Slice((int)_position, count).CopyTo(buffer);
        _position += count;
        return count;
    }

    /// <summary>
    /// Offsets from the end are added to the length, so -4 of 10 moves to 6.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => data.Length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
