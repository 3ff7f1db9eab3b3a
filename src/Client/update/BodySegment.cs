namespace Waystone.Client.Update;

/// <summary>
/// One pooled buffer of a body on its way to disk: filled by the reading thread, then written and hashed by two
/// workers at once; the last of them gives it back to its pool.
/// </summary>
internal sealed class BodySegment(BodySegmentPool pool, int length)
{
    private int _holders;

    public byte[] Buffer { get; } = new byte[length];

    /// <summary>Bytes of <see cref="Buffer"/> in use.</summary>
    public int Count { get; set; }

    /// <summary>Where the bytes go in the file.</summary>
    public long Offset { get; set; }

    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Count);

    /// <summary>Hands the segment to <paramref name="holders"/> workers; each calls <see cref="Release"/> once.</summary>
    public void Share(int holders) => Volatile.Write(ref _holders, holders);

    public void Release()
    {
        if (Interlocked.Decrement(ref _holders) == 0)
        {
            pool.Return(this);
        }
    }
}
