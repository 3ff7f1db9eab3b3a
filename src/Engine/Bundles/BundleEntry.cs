namespace Waystone.Engine.Bundles;

/// <summary>One asset of a bundle as its table of contents lists it; <paramref name="Offset"/> counts from the bundle's first byte.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, int Length, uint Crc);
