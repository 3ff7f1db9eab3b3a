namespace Waystone.Engine.Bundles;

/// <summary>
/// The constants of the asset bundle file (docs/content-formats.md, "Asset bundles"): a 64-byte header, a table of
/// contents, then the payloads. Every number is little-endian; texts are UTF-8 behind a 7-bit length prefix.
/// </summary>
public static class BundleFormat
{
    /// <summary>"WSAB" at the start of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "WSAB"u8;

    /// <summary>The one version this build reads and writes.</summary>
    public const ushort Version = 1;

    public const int HeaderLength = 64;

    /// <summary>Header bytes covered by the digest together with the table of contents (all but the digest itself).</summary>
    public const int HeaderFieldsLength = 32;

    public const int DigestLength = 32;

    /// <summary>Largest table of contents accepted: far above any real bundle, and read before it is trusted.</summary>
    public const int MaxTableLength = 16 << 20;

    /// <summary>Longest bundle, dependency or asset name in bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Smallest entry record: a one-byte name length, kind, flags, offset, length and checksum.</summary>
    internal const int MinEntryRecordLength = 1 + 1 + 1 + 8 + 4 + 4;

    /// <summary>The name of a bundle's file: canonical bundle names end with it.</summary>
    public const string Extension = ".quorel";

    /// <summary>The entry name of the dependency manifest inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";
}
