namespace Waystone.Scripting.Modules.Cjson;

/// <summary>The settings of one cjson module table (cjson, cjson.safe, or one made by new()).</summary>
internal sealed class CjsonConfig(bool safe)
{
    public const int DefaultMaxDepth = 1000;
    public const int DefaultPrecision = 14;

    /// <summary>17 significant digits are enough for any double to read back exactly.</summary>
    public const int MaxPrecision = 17;

    public const int DefaultSparseRatio = 2;
    public const int DefaultSparseSafe = 10;

    /// <summary>cjson.safe: encode and decode return nil and the message instead of raising.</summary>
    public bool Safe { get; } = safe;

    public int EncodeMaxDepth { get; set; } = DefaultMaxDepth;

    public int DecodeMaxDepth { get; set; } = DefaultMaxDepth;

    public int Precision { get; set; } = DefaultPrecision;

    public bool SparseConvert { get; set; }

    public int SparseRatio { get; set; } = DefaultSparseRatio;

    public int SparseSafe { get; set; } = DefaultSparseSafe;

    public bool KeepBuffer { get; set; } = true;

    public CjsonInvalidNumbers EncodeInvalidNumbers { get; set; } = CjsonInvalidNumbers.Refuse;

    /// <summary>Decode reads NaN, Infinity, hexadecimal, "+1" and "007" as numbers (on by default, as scripts expect).</summary>
    public bool DecodeInvalidNumbers { get; set; } = true;

    public bool EscapeForwardSlash { get; set; } = true;

    public bool EmptyTableAsObject { get; set; } = true;

    public bool DecodeArrayWithArrayMetatable { get; set; }

    /// <summary>The encode buffer, kept between calls unless <see cref="KeepBuffer"/> is off.</summary>
    public ByteBuilder Buffer { get; } = new();
}
