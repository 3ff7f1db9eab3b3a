using System.Buffers.Binary;

namespace Waystone.Client.Net;

/// <summary>
/// Cuts a received byte stream into frames. A header is read as soon as its 10 bytes are in, then the
/// body is copied straight into the packet's own array, so a frame costs one copy however many reads it spans.
/// </summary>
/// <remarks>Used by one receive at a time (the connection's completion thread).</remarks>
internal sealed class PacketAssembler
{
    private readonly int _maxFrameLength;
    private readonly byte[] _header = new byte[NetPacket.HeaderSize];
    private int _headerFill;
    private NetPacket? _pending;
    private int _bodyFill;

    public PacketAssembler(int maxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, NetPacket.HeaderSize);
        _maxFrameLength = maxFrameLength;
    }

    /// <summary>The frame whose header has been read and whose body is awaited.</summary>
    public NetPacket? Pending => _pending;

    /// <summary>Received bytes not yet handed out as a frame.</summary>
    public int BufferedBytes => _pending is null ? _headerFill : NetPacket.HeaderSize + _bodyFill;

    /// <summary>The ten header bytes of the frame that was refused.</summary>
    public byte[] RejectedHeader { get; } = new byte[NetPacket.HeaderSize];

    /// <summary>Takes <paramref name="data"/> and appends every frame it completes to <paramref name="completed"/>, in order.</summary>
    /// <returns>Not <see cref="FrameReadStatus.Ok"/> when a header cannot be framed; the rest of the stream is then useless.</returns>
    public FrameReadStatus Feed(ReadOnlySpan<byte> data, List<NetPacket> completed)
    {
        while (!data.IsEmpty)
        {
            if (_pending is null)
            {
                ReadOnlySpan<byte> header;
                if (_headerFill == 0 && data.Length >= NetPacket.HeaderSize)
                {
                    header = data[..NetPacket.HeaderSize];
                    data = data[NetPacket.HeaderSize..];
                }
                else
                {
                    var take = Math.Min(NetPacket.HeaderSize - _headerFill, data.Length);
                    data[..take].CopyTo(_header.AsSpan(_headerFill));
                    _headerFill += take;
                    data = data[take..];
                    if (_headerFill < NetPacket.HeaderSize)
                    {
                        return FrameReadStatus.Ok;
                    }

                    header = _header;
                    _headerFill = 0;
                }

                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < NetPacket.HeaderSize || length > _maxFrameLength)
                {
                    header.CopyTo(RejectedHeader);
                    return length < NetPacket.HeaderSize ? FrameReadStatus.BadLength : FrameReadStatus.TooLarge;
                }

                _pending = new NetPacket
                {
                    length = length,
                    msgid = BinaryPrimitives.ReadInt32BigEndian(header[NetPacket.MsgIdOffset..]),
                    sequence = BinaryPrimitives.ReadInt16BigEndian(header[NetPacket.SequenceOffset..]),
                    msgData = length == NetPacket.HeaderSize ? [] : new byte[length - NetPacket.HeaderSize],
                };
                _bodyFill = 0;
            }

            var body = _pending.msgData;
            var copy = Math.Min(body.Length - _bodyFill, data.Length);
            data[..copy].CopyTo(body.AsSpan(_bodyFill));
            _bodyFill += copy;
            data = data[copy..];
            if (_bodyFill == body.Length)
            {
                completed.Add(_pending);
                _pending = null;
            }
        }

        return FrameReadStatus.Ok;
    }
}
