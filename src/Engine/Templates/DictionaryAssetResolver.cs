using Waystone.Engine.Objects;

namespace Waystone.Engine.Templates;

/// <summary>An asset resolver over a fixed table of keys; the default is empty.</summary>
public sealed class DictionaryAssetResolver : IAssetResolver
{
    private readonly Dictionary<string, EngineObject> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, string> _byAsset = new(ReferenceEqualityComparer.Instance);

    public DictionaryAssetResolver Add(string key, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(asset);
        _byKey[key] = asset;
        _byAsset[asset] = key;
        return this;
    }

    public EngineObject? Resolve(string key, Type expectedType) =>
        _byKey.TryGetValue(key, out var asset) && expectedType.IsInstanceOfType(asset) ? asset : null;

    public string? KeyOf(EngineObject asset) => _byAsset.GetValueOrDefault(asset);
}
