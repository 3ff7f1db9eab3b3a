using Waystone.Engine.Objects;

namespace Waystone.Engine.Templates;

/// <summary>Turns the asset keys written in templates into assets, and back.</summary>
public interface IAssetResolver
{
    /// <summary>The asset stored under <paramref name="key"/> that is a <paramref name="expectedType"/>, or null.</summary>
    EngineObject? Resolve(string key, Type expectedType);

    /// <summary>The key an asset is written under, or null when it has none.</summary>
    string? KeyOf(EngineObject asset);
}
