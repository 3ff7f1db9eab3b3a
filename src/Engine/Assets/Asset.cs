using Waystone.Engine.Objects;

namespace Waystone.Engine.Assets;

/// <summary>
/// Base of the engine's assets (textures, sprites, fonts, materials; later bundles, meshes, audio): a named
/// engine object that lives outside scenes. Destroying an asset marks it destroyed; a backend that holds GPU
/// resources for it releases them once it sees that.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(EngineContext context, string name)
        : base(context, name)
    {
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Runs once when the asset is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }
}
