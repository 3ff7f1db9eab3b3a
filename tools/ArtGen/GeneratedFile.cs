namespace Waystone.ArtGen;

/// <summary>One file the generator wrote or found already up to date, by its path under the output folder (with '/').</summary>
public sealed record GeneratedFile(string Path, long Length, bool Changed);
