using System.Runtime.CompilerServices;
using Waystone.Scripting;

namespace Waystone.Client.Net;

/// <summary>
/// The frames of one read on their way to the main thread: the bodies side by side in one buffer, with the header
/// fields and script handler of each. A read's batch joins the client's <see cref="PacketQueue"/> whole and comes
/// back for reuse once taken, so a frame for the scripts costs a copy of its body and no allocation.
/// </summary>
/// <remarks>Not thread-safe: one owner at a time (see <see cref="SocketClient"/>).</remarks>
internal sealed class PacketBatch
{
    // One read's frames: the bodies of frames wholly inside a read fit in the read's size; entries double as needed.
    private const int InitialBodyBytes = NetConnection.ReceiveBufferSize;
    private const int InitialEntries = 32;

    /// <summary>A cleared batch above these sizes gives its buffers back, so a long frame does not pin its memory in the pool.</summary>
    private const int RetainedBodyBytes = 64 * 1024;
    private const int RetainedEntries = 1024;

    private byte[] _bodies = new byte[InitialBodyBytes];
    private Entry[] _entries = new Entry[InitialEntries];
    private int _byteCount;
    private int _count;
    private int _next;

    /// <summary>What one frame's bookkeeping costs beside its body.</summary>
    public static readonly int EntryBytes = Unsafe.SizeOf<Entry>();

    /// <summary>Frames not yet taken.</summary>
    public int Count => _count - _next;

    /// <summary>Memory the frames not yet taken hold: their bodies and their entries.</summary>
    public long PendingBytes => (long)(_byteCount - (_next < _count ? _entries[_next].Offset : _byteCount)) + ((long)Count * EntryBytes);

    /// <summary>The body buffer doubles as it grows, but not past this; a frame that needs more gets exactly what it needs.</summary>
    public int GrowthLimit { get; set; } = Array.MaxLength;

    public void Add(int msgid, short sequence, ReadOnlySpan<byte> body, ScriptFunction? handler)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        if (body.Length > _bodies.Length - _byteCount)
        {
            GrowBodies(body.Length);
        }

        body.CopyTo(_bodies.AsSpan(_byteCount));
        _entries[_count++] = new Entry(msgid, sequence, _byteCount, body.Length, handler);
        _byteCount += body.Length;
    }

    /// <summary>Whether a frame is left, and the script handler of the oldest one, without taking it.</summary>
    public bool TryPeekHandler(out ScriptFunction? handler)
    {
        handler = _next < _count ? _entries[_next].Handler : null;
        return _next < _count;
    }

    /// <summary>Takes the oldest frame; its body stays valid until the batch is cleared or added to.</summary>
    public bool TryTake(out int msgid, out short sequence, out ReadOnlyMemory<byte> body, out ScriptFunction? handler)
    {
        if (_next == _count)
        {
            msgid = 0;
            sequence = 0;
            body = default;
            handler = null;
            return false;
        }

        ref var entry = ref _entries[_next++];
        msgid = entry.MsgId;
        sequence = entry.Sequence;
        body = _bodies.AsMemory(entry.Offset, entry.Length);
        handler = entry.Handler;
        entry = default;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = _next = _byteCount = 0;
        if (_bodies.Length > RetainedBodyBytes)
        {
            _bodies = new byte[InitialBodyBytes];
        }

        if (_entries.Length > RetainedEntries)
        {
            _entries = new Entry[InitialEntries];
        }
    }

    private void GrowBodies(int needed)
    {
        // Taken frames' bytes are dead: slide the live ones down before growing.
        if (_next > 0)
        {
            var shift = _next == _count ? _byteCount : _entries[_next].Offset;
            Array.Copy(_bodies, shift, _bodies, 0, _byteCount - shift);
            Array.Copy(_entries, _next, _entries, 0, _count - _next);
            Array.Clear(_entries, _count - _next, _next);
            _count -= _next;
            _next = 0;
            _byteCount -= shift;
            for (var i = 0; i < _count; i++)
            {
                _entries[i].Offset -= shift;
            }

            if (needed <= _bodies.Length - _byteCount)
            {
                return;
            }
        }

        var required = (long)_byteCount + needed;
        if (required > Array.MaxLength)
        {
            throw new InvalidOperationException($"PacketBatch: {required} bytes of queued frames do not fit in one buffer.");
        }

        var doubled = Math.Min((long)_bodies.Length * 2, GrowthLimit);
        Array.Resize(ref _bodies, (int)Math.Min(Array.MaxLength, Math.Max(required, doubled)));
    }

    private struct Entry(int msgId, short sequence, int offset, int length, ScriptFunction? handler)
    {
        public readonly int MsgId = msgId;
        public readonly short Sequence = sequence;
        public int Offset = offset;
        public readonly int Length = length;
        public readonly ScriptFunction? Handler = handler;
    }
}
