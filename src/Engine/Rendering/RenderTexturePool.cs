namespace Waystone.Engine.Rendering;

/// <summary>
/// The temporary render textures of one context. A returned texture is handed out again for an equal
/// request; any pooled texture, returned or not, that goes <see cref="IdleFramesBeforeFree"/> frames without
/// a use is released and dropped, so a temporary that is never given back cannot leak.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderTexturePool
{
    /// <summary>Frames without a use after which a pooled texture is freed.</summary>
    public const int IdleFramesBeforeFree = 15;

    private readonly EngineContext _context;
    private readonly List<Entry> _entries = new();
    private int _created;

    internal RenderTexturePool(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Textures the pool holds, handed out or free.</summary>
    public int Count => _entries.Count;

    public int InUseCount
    {
        get
        {
            var count = 0;
            foreach (var entry in _entries)
            {
                if (entry.InUse)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (!entry.InUse && entry.Texture.Descriptor == descriptor && !entry.Texture.IsDestroyed)
            {
                entry.InUse = true;
                entry.Texture.Create();
                entry.Texture.NoteUsed();
                return entry.Texture;
            }
        }

        var texture = new RenderTexture(_context, descriptor, $"TempBuffer {++_created} {descriptor.Width}x{descriptor.Height}") { IsTemporary = true };
        texture.Create();
        texture.NoteUsed();
        _entries.Add(new Entry(texture) { InUse = true });
        return texture;
    }

    /// <summary>Gives a temporary texture back; textures the pool does not hold (or holds no longer) are left alone.</summary>
    public void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        foreach (var entry in _entries)
        {
            if (ReferenceEquals(entry.Texture, texture))
            {
                entry.InUse = false;
                texture.NoteUsed();
                return;
            }
        }

        if (!texture.IsTemporary)
        {
            _context.Log.Warning($"'{texture.Name}' was given back to the temporary pool but did not come from it.");
        }
    }

    /// <summary>Frees what went unused too long; run once per frame after rendering.</summary>
    public void EndFrame()
    {
        var frame = _context.Time.FrameCount;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var texture = _entries[i].Texture;
            if (frame - texture.LastUsedFrame > IdleFramesBeforeFree || texture.IsDestroyed)
            {
                _entries.RemoveAt(i);
                texture.Release();
            }
        }
    }

    /// <summary>Releases and drops every pooled texture.</summary>
    public void Clear()
    {
        foreach (var entry in _entries)
        {
            entry.Texture.Release();
        }

        _entries.Clear();
    }

    internal void Forget(RenderTexture texture)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].Texture, texture))
            {
                _entries.RemoveAt(i);
                return;
            }
        }
    }

    private sealed class Entry(RenderTexture texture)
    {
        public RenderTexture Texture { get; } = texture;

        public bool InUse { get; set; }
    }
}
