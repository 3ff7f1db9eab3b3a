using System.Numerics;

namespace Waystone.Engine.Assets;

/// <summary>
/// Base of the textures a shader can sample (2D textures, render textures, cube maps): a size and the
/// sampler settings. <see cref="Version"/> moves whenever the backend must upload or rebuild its copy.
/// </summary>
public abstract class Texture : Asset
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;
    private int _anisoLevel = 1;

    protected Texture(EngineContext context, string name)
        : base(context, name)
    {
    }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode != value)
            {
                _filterMode = value;
                Version++;
            }
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode != value)
            {
                _wrapMode = value;
                Version++;
            }
        }
    }

    /// <summary>Kept for code that sets it; sampling is not anisotropic.</summary>
    public int AnisoLevel
    {
        get => _anisoLevel;
        set => _anisoLevel = Math.Max(0, value);
    }

    /// <summary>(1 / width, 1 / height, width, height), as shaders read it from "name_TexelSize".</summary>
    public Vector4 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height), Width, Height);

    /// <summary>Moves whenever pixels, size or sampler settings change; backends re-upload when it does.</summary>
    public int Version { get; protected set; } = 1;

    protected override void OnDestroyed() => Context.RenderBackend.Release(this);
}
