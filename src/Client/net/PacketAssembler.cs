using System.Buffers.Binary;

namespace Waystone.Client.Net;

/// <summary>
/// Cuts a received byte stream into frames. A header is read as soon as its 10 bytes are in. A body that is
/// wholly in the read is handed out as a view of it, with no copy and no allocation; one that spans reads is
/// gathered in the pending packet's own array, so it costs one copy however many reads it spans.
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

    /// <summary>Takes <paramref name="data"/> and hands every frame it completes to <paramref name="sink"/>, in order.</summary>
    /// <returns>Not <see cref="FrameReadStatus.Ok"/> when a header cannot be framed; the rest of the stream is then useless.</returns>
    public FrameReadStatus Feed(ReadOnlySpan<byte> data, IFrameSink sink)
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

                var msgid = BinaryPrimitives.ReadInt32BigEndian(header[NetPacket.MsgIdOffset..]);
                var sequence = BinaryPrimitives.ReadInt16BigEndian(header[NetPacket.SequenceOffset..]);
                var bodyLength = length - NetPacket.HeaderSize;
                if (bodyLength <= data.Length)
                {
                    sink.OnFrame(new ReceivedFrame(length, msgid, sequence, data[..bodyLength], null));
                    data = data[bodyLength..];
                    continue;
                }

                _pending = new NetPacket { length = length, msgid = msgid, sequence = sequence, msgData = new byte[bodyLength] };
                _bodyFill = 0;
            }

            var body = _pending.msgData;
            var copy = Math.Min(body.Length - _bodyFill, data.Length);
            data[..copy].CopyTo(body.AsSpan(_bodyFill));
            _bodyFill += copy;
            data = data[copy..];
            if (_bodyFill == body.Length)
            {
                var packet = _pending;
                _pending = null;
                sink.OnFrame(new ReceivedFrame(packet.length, packet.msgid, packet.sequence, body, packet));
            }
        }

        return FrameReadStatus.Ok;
    }
}
