using Raylib_cs;
using Waystone.Engine.Assets;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The GPU side of render textures: a colour texture in the texture's format (float formats through rlgl,
/// since raylib's own render textures are eight-bit only), a depth texture when it has depth bits, and a
/// framebuffer per colour and depth pair drawn into. Made on first use, rebuilt when the size or format
/// changes, freed when the texture is released. The one owner of those GL objects.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class RaylibRenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(RenderTexture? Color, RenderTexture? Depth), uint> _framebuffers = new();
    private readonly List<(RenderTexture? Color, RenderTexture? Depth)> _dropped = new();
    private bool _disposed;

    public int Count => _entries.Count;

    /// <summary>Moves whenever GL texture bindings were disturbed by an upload or a new texture.</summary>
    public int BindingEpoch { get; private set; }

    public static PixelFormat FormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR or RenderTextureFormat.RGB111110Float or RenderTextureFormat.RGHalf => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.ARGBFloat or RenderTextureFormat.RGFloat => PixelFormat.UncompressedR32G32B32A32,
        RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The texture a shader samples: the colour part, or the depth part of a depth-format texture.</summary>
    public uint Sampled(RenderTexture texture)
    {
        var entry = Ensure(texture);
        return texture.IsDepthFormat ? entry.Depth : entry.Color;
    }

    public uint ColorId(RenderTexture texture) => Ensure(texture).Color;

    /// <summary>The framebuffer of a target; 0 for the screen or when it cannot be made.</summary>
    public uint Framebuffer(in RenderTargetSetup target)
    {
        if (target.IsScreen || _disposed)
        {
            return 0;
        }

        var color = target.Color;
        var depth = target.Depth;
        var colorId = color is null ? 0u : Ensure(color).Color;
        var depthId = depth is null ? 0u : Ensure(depth).Depth;
        var key = (color, depth);
        if (_framebuffers.TryGetValue(key, out var fbo))
        {
            return fbo;
        }

        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return 0;
        }

        if (colorId != 0)
        {
            Rlgl.FramebufferAttach(fbo, colorId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }

        if (depthId != 0)
        {
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }

        if (colorId == 0 && !Rlgl.FramebufferComplete(fbo) && depth is not null)
        {
            // Drivers that insist on a colour attachment get a scratch one that is never read.
            var entry = _entries[depth];
            if (entry.Scratch == 0)
            {
                entry.Scratch = LoadColor(depth.Width, depth.Height, PixelFormat.UncompressedR8G8B8A8);
            }

            Rlgl.FramebufferAttach(fbo, entry.Scratch, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }

        if (!Rlgl.FramebufferComplete(fbo))
        {
            UnloadFramebuffer(fbo);
            return 0;
        }

        Rlgl.DisableFramebuffer();
        _framebuffers[key] = fbo;
        return fbo;
    }

    /// <summary>Frees the GPU side of <paramref name="texture"/> and every framebuffer that used it.</summary>
    public void Release(RenderTexture texture)
    {
        if (!_entries.Remove(texture, out var entry))
        {
            return;
        }

        DropFramebuffers(texture);
        Unload(entry);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var fbo in _framebuffers.Values)
        {
            UnloadFramebuffer(fbo);
        }

        _framebuffers.Clear();
        foreach (var entry in _entries.Values)
        {
            Unload(entry);
        }

        _entries.Clear();
    }

    // rlgl deletes a framebuffer's depth texture with it; ours are shared, so detach it first.
    private static void UnloadFramebuffer(uint fbo)
    {
        Rlgl.FramebufferAttach(fbo, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.UnloadFramebuffer(fbo);
    }

    private static unsafe uint LoadColor(int width, int height, PixelFormat format) => Rlgl.LoadTexture(null, width, height, format, 1);

    private static void Unload(Entry entry)
    {
        if (entry.Color != 0)
        {
            Rlgl.UnloadTexture(entry.Color);
        }

        if (entry.Depth != 0)
        {
            Rlgl.UnloadTexture(entry.Depth);
        }

        if (entry.Scratch != 0)
        {
            Rlgl.UnloadTexture(entry.Scratch);
        }
    }

    private static void ApplySampler(uint id, Texture texture)
    {
        var filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var wrap = texture.WrapMode switch
        {
            TextureWrapMode.Repeat => Rlgl.TEXTURE_WRAP_REPEAT,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_CLAMP,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    private Entry Ensure(RenderTexture texture)
    {
        if (!texture.IsCreated && !texture.IsDestroyed)
        {
            texture.Create();
        }

        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
            {
                return entry;
            }

            if (entry.Width == texture.Width && entry.Height == texture.Height && entry.Format == texture.Format && entry.DepthBits == texture.Depth)
            {
                // Only the sampler settings moved: keep the pixels.
                BindingEpoch++;
                if (entry.Color != 0)
                {
                    ApplySampler(entry.Color, texture);
                }

                entry.Version = texture.Version;
                return entry;
            }

            Release(texture);
        }

        BindingEpoch++;
        entry = new Entry
        {
            Version = texture.Version,
            Width = texture.Width,
            Height = texture.Height,
            Format = texture.Format,
            DepthBits = texture.Depth,
        };
        if (!texture.IsDepthFormat)
        {
            entry.Color = LoadColor(texture.Width, texture.Height, FormatOf(texture.Format));
            if (entry.Color != 0)
            {
                ApplySampler(entry.Color, texture);
            }
        }

        if (texture.Depth > 0 || texture.IsDepthFormat)
        {
            entry.Depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, false);
        }

        _entries[texture] = entry;
        return entry;
    }

    private void DropFramebuffers(RenderTexture texture)
    {
        foreach (var key in _framebuffers.Keys)
        {
            if (ReferenceEquals(key.Color, texture) || ReferenceEquals(key.Depth, texture))
            {
                _dropped.Add(key);
            }
        }

        foreach (var key in _dropped)
        {
            UnloadFramebuffer(_framebuffers[key]);
            _framebuffers.Remove(key);
        }

        _dropped.Clear();
    }

    private sealed class Entry
    {
        public uint Color;
        public uint Depth;
        public uint Scratch;
        public int Version;
        public int Width;
        public int Height;
        public RenderTextureFormat Format;
        public int DepthBits;
    }
}
