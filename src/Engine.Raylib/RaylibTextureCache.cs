using System.Buffers;
using Raylib_cs;
using Waystone.Engine.Assets;
using Texture2D = Waystone.Engine.Assets.Texture2D;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The GPU copies of engine textures: uploaded on first use, re-uploaded when a texture's version moves,
/// released when the texture is destroyed or the cache is disposed. The one owner of those GL textures.
/// </summary>
/// <remarks>Main thread: the GL context belongs to the window's thread.</remarks>
internal sealed class RaylibTextureCache : IDisposable
{
    // GL names for texture parameters (rlgl's values).
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int FilterNearest = 0x2600;
    private const int FilterLinear = 0x2601;
    private const int WrapRepeat = 0x2901;
    private const int WrapClamp = 0x812F;

    // Destroyed textures are looked for this often (frames); a sweep walks the whole cache.
    private const int SweepInterval = 120;

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _dead = new();
    private int _frames;
    private bool _disposed;

    public int Count => _entries.Count;

    /// <summary>The GL id for <paramref name="texture"/>, uploading it first when needed; 0 when it cannot be used.</summary>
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

            if (entry.Width == texture.Width && entry.Height == texture.Height)
            {
                Upload(texture, entry.Id);
                _entries[texture] = entry with { Version = texture.Version };
                return entry.Id;
            }

            Rlgl.UnloadTexture(entry.Id);
            _entries.Remove(texture);
        }

        var id = Upload(texture, 0);
        if (id != 0)
        {
            _entries[texture] = new Entry(id, texture.Width, texture.Height, texture.Version);
        }

        return id;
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

        foreach (var texture in _dead)
        {
            Rlgl.UnloadTexture(_entries[texture].Id);
            _entries.Remove(texture);
        }

        _dead.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            if (entry.Id != 0)
            {
                Rlgl.UnloadTexture(entry.Id);
            }
        }

        _entries.Clear();
    }

    private static unsafe uint Upload(Texture2D texture, uint existing)
    {
        var width = texture.Width;
        var height = texture.Height;
        var data = texture.Data;
        uint id;
        if (texture.Format == TextureFormat.Alpha8)
        {
            // Coverage becomes the alpha of white, so tinting by vertex colour works as for any texture.
            var pixels = width * height;
            var buffer = ArrayPool<byte>.Shared.Rent(pixels * 2);
            try
            {
                for (var i = 0; i < pixels; i++)
                {
                    buffer[i * 2] = 255;
                    buffer[(i * 2) + 1] = data[i];
                }

                fixed (byte* p = buffer)
                {
                    id = Load(existing, p, width, height, PixelFormat.UncompressedGrayAlpha);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        else
        {
            fixed (byte* p = data)
            {
                id = Load(existing, p, width, height, PixelFormat.UncompressedR8G8B8A8);
            }
        }

        if (id != 0)
        {
            var filter = texture.FilterMode == FilterMode.Point ? FilterNearest : FilterLinear;
            var wrap = texture.WrapMode == TextureWrapMode.Repeat ? WrapRepeat : WrapClamp;
            Rlgl.TextureParameters(id, TextureMinFilter, filter);
            Rlgl.TextureParameters(id, TextureMagFilter, filter);
            Rlgl.TextureParameters(id, TextureWrapS, wrap);
            Rlgl.TextureParameters(id, TextureWrapT, wrap);
        }

        return id;
    }

    private static unsafe uint Load(uint existing, byte* pixels, int width, int height, PixelFormat format)
    {
        if (existing != 0)
        {
            Rlgl.UpdateTexture(existing, 0, 0, width, height, format, pixels);
            return existing;
        }

        return Rlgl.LoadTexture(pixels, width, height, format, 1);
    }

    private readonly record struct Entry(uint Id, int Width, int Height, int Version);
}
