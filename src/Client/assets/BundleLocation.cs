namespace Waystone.Client.Assets;

/// <summary>Where a bundle's bytes were found: a file and the offset of the bundle in it (0, or its place in a package archive).</summary>
internal readonly record struct BundleLocation(string Path, long Offset);
