using System.Buffers;
using Raylib_cs;
using Waystone.Engine.Assets;
using Waystone.Engine.Rendering;
using Texture2D = Waystone.Engine.Assets.Texture2D;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The GPU copies of engine textures: uploaded on first use, re-uploaded when a texture's version moves,
/// released when the texture is destroyed or the cache is disposed. Rows go up bottom first, so texture
/// coordinates have their origin at the bottom-left for textures and render targets alike. Render textures
/// are looked up in the render targets. Cube-map faces go up top row first, as GL's faces are laid out. The one
/// owner of the 2D textures' and cube maps' GL objects.
/// </summary>
/// <remarks>Main thread: the GL context belongs to the window's thread.</remarks>
internal sealed class RaylibTextureCache : IDisposable
{
    // Destroyed textures are looked for this often (frames); a sweep walks the whole cache.
    private const int SweepInterval = 120;

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Cubemap, Entry> _cubes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _dead = new();
    private readonly List<Cubemap> _deadCubes = new();
    private readonly RaylibRenderTargets? _targets;
    private int _frames;
    private bool _disposed;

    public RaylibTextureCache(RaylibRenderTargets? targets = null)
    {
        _targets = targets;
    }

    public int Count => _entries.Count + _cubes.Count;

    /// <summary>Moves whenever GL texture bindings were disturbed by an upload or a new texture.</summary>
    public int BindingEpoch { get; private set; }

    /// <summary>The GL id for <paramref name="texture"/>, uploading it first when needed; 0 when it cannot be used.</summary>
    public uint Get(Texture texture) => texture switch
    {
        Texture2D t => Get(t),
        Cubemap c => Get(c),
        RenderTexture rt when _targets is not null && !rt.IsDestroyed => Sampled(rt),
        _ => 0,
    };

    public uint Get(Texture2D texture)
    {
        if (_disposed || texture.IsDestroyed)
        {
            return 0;
        }

        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
            {
                return entry.Id;
            }

            BindingEpoch++;
            if (entry.Width == texture.Width && entry.Height == texture.Height && entry.Format == texture.Format)
            {
                Upload(texture, entry.Id);
                _entries[texture] = entry with { Version = texture.Version };
                return entry.Id;
            }

            Rlgl.UnloadTexture(entry.Id);
            _entries.Remove(texture);
        }

        BindingEpoch++;
        var id = Upload(texture, 0);
        if (id != 0)
        {
            _entries[texture] = new Entry(id, texture.Width, texture.Height, texture.Format, texture.Version);
        }

        return id;
    }

    public uint Get(Cubemap cubemap)
    {
        if (_disposed || cubemap.IsDestroyed)
        {
            return 0;
        }

        if (_cubes.TryGetValue(cubemap, out var entry))
        {
            if (entry.Version == cubemap.Version)
            {
                return entry.Id;
            }

            // rlgl updates 2D textures only: a changed cube map is loaded again.
            Rlgl.UnloadTexture(entry.Id);
            _cubes.Remove(cubemap);
        }

        BindingEpoch++;
        var id = Upload(cubemap);
        if (id != 0)
        {
            _cubes[cubemap] = new Entry(id, cubemap.Size, cubemap.Size, cubemap.Format, cubemap.Version);
        }

        return id;
    }

    public void Release(Texture texture)
    {
        if (texture is Texture2D flat && _entries.Remove(flat, out var entry))
        {
            Rlgl.UnloadTexture(entry.Id);
        }
        else if (texture is Cubemap cube && _cubes.Remove(cube, out entry))
        {
            Rlgl.UnloadTexture(entry.Id);
        }
    }

    /// <summary>Once in a while, releases the GPU copies of destroyed textures.</summary>
    public void Sweep()
    {
        if (++_frames < SweepInterval)
        {
            return;
        }

        _frames = 0;
        foreach (var texture in _entries.Keys)
        {
            if (texture.IsDestroyed)
            {
                _dead.Add(texture);
            }
        }

        foreach (var cube in _cubes.Keys)
        {
            if (cube.IsDestroyed)
            {
                _deadCubes.Add(cube);
            }
        }

        foreach (var texture in _dead)
        {
            Release(texture);
        }

        foreach (var cube in _deadCubes)
        {
            Release(cube);
        }

        _dead.Clear();
        _deadCubes.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var entry in _entries.Values.Concat(_cubes.Values))
        {
            if (entry.Id != 0)
            {
                Rlgl.UnloadTexture(entry.Id);
            }
        }

        _entries.Clear();
        _cubes.Clear();
    }

    private static PixelFormat FormatOf(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => PixelFormat.UncompressedGrayAlpha,
        TextureFormat.Rgb24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.RgbaFloat => PixelFormat.UncompressedR32G32B32A32,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private static unsafe uint Upload(Texture2D texture, uint existing)
    {
        var width = texture.Width;
        var height = texture.Height;
        var data = texture.Data;
        var alpha = texture.Format == TextureFormat.Alpha8;

        // Coverage becomes the alpha of white, so tinting by vertex colour works as for any texture.
        var outBpp = alpha ? 2 : texture.BytesPerPixel;
        var inBpp = texture.BytesPerPixel;
        var rowIn = width * inBpp;
        var rowOut = width * outBpp;
        var buffer = ArrayPool<byte>.Shared.Rent(rowOut * height);
        uint id;
        try
        {
            for (var y = 0; y < height; y++)
            {
                // Engine rows run top-down; GL's first row is the bottom one.
                var source = data.Slice((height - 1 - y) * rowIn, rowIn);
                var target = buffer.AsSpan(y * rowOut, rowOut);
                if (alpha)
                {
                    for (var x = 0; x < width; x++)
                    {
                        target[x * 2] = 255;
                        target[(x * 2) + 1] = source[x];
                    }
                }
                else
                {
                    source.CopyTo(target);
                }
            }

            fixed (byte* p = buffer)
            {
                var format = FormatOf(texture.Format);
                if (existing != 0)
                {
                    Rlgl.UpdateTexture(existing, 0, 0, width, height, format, p);
                    id = existing;
                }
                else
                {
                    id = Rlgl.LoadTexture(p, width, height, format, 1);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (id != 0)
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

        return id;
    }

    private static unsafe uint Upload(Cubemap cubemap)
    {
        uint id;
        fixed (byte* p = cubemap.Data)
        {
            id = Rlgl.LoadTextureCubemap(p, cubemap.Size, FormatOf(cubemap.Format), 1);
        }

        if (id != 0)
        {
            var filter = cubemap.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }

        return id;
    }

    private uint Sampled(RenderTexture texture)
    {
        texture.NoteUsed();
        return _targets!.Sampled(texture);
    }

    private readonly record struct Entry(uint Id, int Width, int Height, TextureFormat Format, int Version);
}
