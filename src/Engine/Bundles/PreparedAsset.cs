namespace Waystone.Engine.Bundles;

/// <summary>An entry's payload checked and decoded, ready to become an engine object on the main thread.</summary>
/// <param name="Data">The stored form (a *Data record, the bytes of a font or text, the JSON of a template or scene).</param>
/// <param name="Decoded">Work done ahead off the main thread: decoded pixels, a parsed font or shader.</param>
internal sealed record PreparedAsset(int Index, BundleEntry Entry, object Data, object? Decoded);
