namespace Waystone.Engine.Bundles;

/// <summary>The dependency manifest: every bundle of the content with its direct dependencies and all of them, loading order first.</summary>
public sealed class ManifestData
{
    public required IReadOnlyList<ManifestBundle> Bundles { get; init; }
}
