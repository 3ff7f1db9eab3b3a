namespace Waystone.Engine.Bundles;

/// <summary>The stored form of a data entry: its document, read on the main thread when the asset is made.</summary>
internal sealed record DataAssetText(string Json);
