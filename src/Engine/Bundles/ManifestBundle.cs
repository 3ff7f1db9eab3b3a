namespace Waystone.Engine.Bundles;

/// <summary>One bundle of the manifest. <paramref name="All"/> lists every bundle it needs, each after the ones it needs itself.</summary>
public sealed record ManifestBundle(string Name, IReadOnlyList<string> Direct, IReadOnlyList<string> All);
