using System.Buffers.Binary;
using System.Numerics;

namespace Waystone.Engine.Bundles;

/// <summary>CRC-32C (Castagnoli) over the CPU's CRC instruction where it has one; checks payloads for damage, not for tampering.</summary>
/// <remarks>Stateless; any thread.</remarks>
internal static class Crc32C
{
    public static uint Compute(ReadOnlySpan<byte> data) => ~Append(uint.MaxValue, data);

    /// <summary>Continues a running value (start from <see cref="uint.MaxValue"/>, invert at the end).</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        while (data.Length >= sizeof(ulong))
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
            data = data[sizeof(ulong)..];
        }

        foreach (var b in data)
        {
            crc = BitOperations.Crc32C(crc, b);
        }

        return crc;
    }
}
