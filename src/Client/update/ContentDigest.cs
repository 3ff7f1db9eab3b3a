using System.Security.Cryptography;

namespace Waystone.Client.Update;

/// <summary>The digest text of the version tables: MD5 of the served bytes as 32 lower-case hexadecimal digits.</summary>
/// <remarks>
/// The client only compares digest texts for equality; this is the one form every writer of the tables
/// (content builder, tests) uses, so the server table and the package table agree. Any thread.
/// </remarks>
public static class ContentDigest
{
    public static string Of(ReadOnlySpan<byte> servedBytes) => Convert.ToHexStringLower(MD5.HashData(servedBytes));

    public static string Of(Stream servedBytes) => Convert.ToHexStringLower(MD5.HashData(servedBytes));
}
