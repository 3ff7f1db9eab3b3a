using System.Buffers.Binary;

namespace Waystone.Client.World;

/// <summary>
/// The heights of a map's cells, decoded from its height file: 6-byte little-endian records of a signed 32-bit
/// cell index and a signed 16-bit height in thousandths. A later record for the same index replaces the earlier
/// one; bytes after the last whole record are ignored; a cell without a record has height 0.
/// </summary>
public sealed class HeightData
{
    public const int RecordLength = 6;

    /// <summary>Height units per stored unit.</summary>
    public const double Scale = 0.001;

    private readonly Dictionary<int, float> _heights;

    public HeightData(byte[]? bytes)
    {
        var records = bytes is null ? 0 : bytes.Length / RecordLength;
        _heights = new Dictionary<int, float>(records);
        for (var i = 0; i < records; i++)
        {
            var record = bytes.AsSpan(i * RecordLength, RecordLength);
            var index = BinaryPrimitives.ReadInt32LittleEndian(record);
            var value = BinaryPrimitives.ReadInt16LittleEndian(record[4..]);
            // In double, so a stored 1500 reads as exactly 1.5 (in float it would round up one step).
            _heights[index] = (float)(value * Scale);
        }
    }

    /// <summary>The number of cells with a height record.</summary>
    public int Count => _heights.Count;

    /// <summary>The height of the cell at <paramref name="index"/>; 0 without a record.</summary>
    public float GetHeight(int index) => _heights.GetValueOrDefault(index);

    public bool TryGetHeight(int index, out float height) => _heights.TryGetValue(index, out height);
}
