namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// pb.Slice: read-only bytes with a stack of views. Each view is a byte range of the data and a read
/// position inside it; entering a length-delimited value pushes a view, leaving pops it.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<View> _levels = [];

    public PbSlice(byte[] data, int start, int end)
    {
        Data = data;
        Current = new View(start, end, start);
    }

    public record struct View(int Start, int End, int Position);

    public byte[] Data { get; private set; }

    public View Current;

    /// <summary>Saved views below the current one (s:level() is this count plus one).</summary>
    public int Depth => _levels.Count;

    public IReadOnlyList<View> Levels => _levels;

    public int Remaining => Current.End - Current.Position;

    public ReadOnlySpan<byte> RemainingBytes => Data.AsSpan(Current.Position, Remaining);

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        _levels.Clear();
        Current = new View(start, end, start);
    }

    public void Enter(int start, int end)
    {
        _levels.Add(Current);
        Current = new View(start, end, start);
    }

    /// <summary>Goes back <paramref name="count"/> views (not below the first); returns how many views are left.</summary>
    public int Leave(int count)
    {
        for (var i = 0; i < count && _levels.Count > 0; i++)
        {
            Current = _levels[^1];
            _levels.RemoveAt(_levels.Count - 1);
        }

        return _levels.Count + 1;
    }
}
