using System.Text;

namespace Waystone.Client.Update;

/// <summary>Shared pieces of the version file formats.</summary>
internal static class VersionFormat
{
    /// <summary>UTF-8 without a byte-order mark; invalid text fails instead of being replaced silently.</summary>
    public static readonly Encoding TextEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Local table header: int64 version, then the int32 record count.</summary>
    public const int LocalHeaderLength = 12;

    public const int LocalCountOffset = 8;

    /// <summary>A local table shorter than this holds nothing to read (not even a version).</summary>
    public const int LocalMinimumReadable = 4;

    public static BinaryReader Reader(byte[] bytes) => new(new MemoryStream(bytes, writable: false), TextEncoding, leaveOpen: false);

    /// <summary>Failures that mean the bytes are not a well-formed record sequence (reading from memory has no other I/O).</summary>
    public static bool IsMalformed(Exception exception) =>
        exception is EndOfStreamException or IOException or FormatException or DecoderFallbackException;
}
