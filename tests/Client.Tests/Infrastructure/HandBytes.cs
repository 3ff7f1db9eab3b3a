using System.Text;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Builds expected file bytes by hand, field by field, without BinaryWriter: little-endian integers, one-byte
/// booleans, texts as a 7-bit variable-length UTF-8 byte count and the bytes.
/// </summary>
public sealed class HandBytes
{
    private readonly List<byte> _bytes = [];

    public HandBytes I32(int value) => Raw((byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24));

    public HandBytes I64(long value)
    {
        for (var shift = 0; shift < 64; shift += 8)
        {
            _bytes.Add((byte)(value >> shift));
        }

        return this;
    }

    public HandBytes Bool(bool value) => Raw(value ? (byte)1 : (byte)0);

    public HandBytes Text(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        var length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            _bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }

        _bytes.Add((byte)length);
        _bytes.AddRange(utf8);
        return this;
    }

    public HandBytes Raw(params byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    /// <summary>A short-form record.</summary>
    public HandBytes Short(string md5, string name, long size, bool need, long version) =>
        Text(md5).Text(name).I64(size).Bool(need).I64(version);

    /// <summary>A full-form record.</summary>
    public HandBytes Full(string md5, string name, long size, bool need, long version, long zipPosition, string zipName, string zipMd5, bool zipLoad, long zipCount) =>
        Short(md5, name, size, need, version).I64(zipPosition).Text(zipName).Text(zipMd5).Bool(zipLoad).I64(zipCount);

    /// <summary>An archive-table element.</summary>
    public HandBytes Element(string name, string md5, string zipName, long position, long count) =>
        Text(name).Text(md5).Text(zipName).I64(position).I64(count);

    public byte[] ToArray() => [.. _bytes];
}
