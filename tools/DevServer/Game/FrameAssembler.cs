namespace Waystone.DevServer.Game;

/// <summary>
/// Receive-side assembly buffer: bytes go in through <see cref="GetReceiveMemory"/> and
/// <see cref="Advance"/>, whole frames come out of <see cref="TryRead"/>. It grows only as far as the
/// frame being assembled needs, which the length cap bounds.
/// </summary>
/// <remarks>Not thread-safe: one receive loop owns it.</remarks>
public sealed class FrameAssembler
{
    /// <summary>Initial capacity.</summary>
    public const int DefaultReceiveSize = 8192;

    /// <summary>Smallest free space offered to a receive, so reads stay large.</summary>
    private const int MinimumFree = DefaultReceiveSize / 2;

    private const int ShrinkThreshold = 4 * DefaultReceiveSize;

    /// <summary>
    /// Once this much of a long frame has arrived, the buffer grows straight to the frame's size: doubling all the
    /// way would leave as much again in dropped buffers for the collector, per connection.
    /// </summary>
    private const int WholeFrameAfter = 64 * 1024;

    private readonly int _maxFrameLength;
    private readonly int _receiveSize;
    private byte[] _buffer;
    private int _start;
    private int _end;

    public FrameAssembler(int maxFrameLength, int receiveSize = DefaultReceiveSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, FrameCodec.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(receiveSize, FrameCodec.HeaderSize);
        _maxFrameLength = maxFrameLength;
        _receiveSize = receiveSize;
        _buffer = new byte[receiveSize];
    }

    /// <summary>Bytes the assembler's buffer holds, used or not.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>What <see cref="Capacity"/> will be once <see cref="GetReceiveMemory"/> has made room, without making it.</summary>
    public long NextCapacity => _buffer.Length - _end >= MinimumFree || _buffer.Length - Buffered >= MinimumFree ? _buffer.Length : GrownSize();

    /// <summary>Bytes received and not yet taken as frames.</summary>
    public int Buffered => _end - _start;

    /// <summary>Header of the last <see cref="FrameStatus.BadLength"/> or <see cref="FrameStatus.TooLarge"/> result.</summary>
    public FrameHeader RejectedHeader { get; private set; }

    /// <summary>
    /// Free space at the end of the buffer for the next receive, at least <see cref="MinimumFree"/>.
    /// The buffer doubles as a long frame's bytes actually arrive, so a header that merely claims a
    /// large length costs nothing; past <see cref="WholeFrameAfter"/> it takes the frame's whole size at once.
    /// </summary>
    public Memory<byte> GetReceiveMemory()
    {
        if (_buffer.Length - _end < MinimumFree)
        {
            Compact();
        }

        return _buffer.AsMemory(_end);
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _end);
        _end += count;
    }

    /// <summary>Copies bytes in (tests and in-memory feeds); the same as a receive of <paramref name="bytes"/>.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var memory = GetReceiveMemory().Span;
            var n = Math.Min(memory.Length, bytes.Length);
            bytes[..n].CopyTo(memory);
            Advance(n);
            bytes = bytes[n..];
        }
    }

    /// <summary>
    /// Takes the next whole frame. On <see cref="FrameStatus.BadLength"/> or <see cref="FrameStatus.TooLarge"/>
    /// the stream cannot go on; the caller closes the connection.
    /// </summary>
    public FrameStatus TryRead(out GameFrame frame)
    {
        frame = default;
        var pending = _buffer.AsSpan(_start, _end - _start);
        var status = FrameCodec.Check(pending, _maxFrameLength, out var header);
        switch (status)
        {
            case FrameStatus.Complete:
                var body = pending[FrameCodec.HeaderSize..header.Length].ToArray();
                frame = new GameFrame(header.MsgId, header.Sequence, body);
                _start += header.Length;
                if (_start == _end)
                {
                    _start = _end = 0;
                    if (_buffer.Length > Math.Max(ShrinkThreshold, _receiveSize))
                    {
                        // One large frame must not pin its buffer for the connection's life.
                        _buffer = new byte[_receiveSize];
                    }
                }

                return status;
            case FrameStatus.BadLength or FrameStatus.TooLarge:
                RejectedHeader = header;
                return status;
            default:
                return status;
        }
    }

    private void Compact()
    {
        var buffered = Buffered;
        var target = _buffer.Length - buffered < MinimumFree ? new byte[GrownSize()] : _buffer;
        Buffer.BlockCopy(_buffer, _start, target, 0, buffered);
        _buffer = target;
        _start = 0;
        _end = buffered;
    }

    private long GrownSize()
    {
        var buffered = Buffered;
        var doubled = _buffer.Length * 2L;
        if (buffered >= WholeFrameAfter && FrameCodec.Check(_buffer.AsSpan(_start, buffered), _maxFrameLength, out var header) == FrameStatus.NeedMore)
        {
            doubled = Math.Max(doubled, (long)header.Length);
        }

        return Math.Max(Math.Min(doubled, (long)_maxFrameLength + MinimumFree), buffered + MinimumFree);
    }
}
