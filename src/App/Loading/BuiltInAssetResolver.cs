using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.App.Loading;

/// <summary>
/// Lets built-in templates name built-in assets: keys with the <see cref="Prefix"/> load from the application's
/// resource registry; every other key goes to the resolver that was in place before.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class BuiltInAssetResolver(ResourceRegistry resources, IAssetResolver fallback) : IAssetResolver
{
    public const string Prefix = "builtin:";

    public IAssetResolver Fallback { get; } = fallback ?? throw new ArgumentNullException(nameof(fallback));

    public EngineObject? Resolve(string key, Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!key.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return Fallback.Resolve(key, expectedType);
        }

        var asset = resources.Load<EngineObject>(key[Prefix.Length..]);
        return asset is not null && expectedType.IsInstanceOfType(asset) ? asset : null;
    }

    public string? KeyOf(EngineObject asset) => Fallback.KeyOf(asset);
}
