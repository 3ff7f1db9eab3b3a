using Waystone.Engine.Assets;

namespace Waystone.Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into: a colour part in <see cref="Format"/> and, with
/// <see cref="Depth"/> bits, a depth part. The backend makes the GPU texture when it is first drawn into or
/// sampled, and frees it on <see cref="Release"/>. Releasing a texture that a camera still targets sends
/// that camera back to the screen, so it never draws into freed memory.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest edge accepted.</summary>
    public const int MaxSize = 8192;

    private readonly List<Camera> _targetOf = new();
    private readonly int _width;
    private readonly int _height;

    public RenderTexture(EngineContext context, int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, string name = "")
        : base(context, name)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a render texture size from 1 to {MaxSize}.");
        }

        if (depth is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth bits are 0, 16, 24 or 32.");
        }

        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown render texture format.");
        }

        _width = width;
        _height = height;
        Depth = format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap && depth == 0 ? 24 : depth;
        Format = format;
        ReadWrite = readWrite;
    }

    public RenderTexture(EngineContext context, RenderTextureDescriptor descriptor, string name = "")
        : this(context, descriptor.Width, descriptor.Height, descriptor.DepthBufferBits, descriptor.Format, descriptor.ReadWrite, name)
    {
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bits of the depth part; 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public RenderTextureReadWrite ReadWrite { get; }

    /// <summary>Kept for code that sets it; targets are not multisampled.</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Kept for code that sets it; render textures carry no mip chain.</summary>
    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; }

    /// <summary>Depth and shadow-map formats have no colour part.</summary>
    public bool IsDepthFormat => Format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap;

    public bool IsFloatFormat => Format is not (RenderTextureFormat.ARGB32 or RenderTextureFormat.Default or RenderTextureFormat.R8) && !IsDepthFormat;

    public bool IsCreated { get; private set; }

    /// <summary>True for textures handed out by the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    public RenderTextureDescriptor Descriptor => new(_width, _height, Format, Depth, ReadWrite);

    public RenderBuffer ColorBuffer => new(this, false);

    public RenderBuffer DepthBuffer => new(this, true);

    /// <summary>The frame this texture was last drawn into, blitted or sampled.</summary>
    public int LastUsedFrame { get; private set; }

    /// <summary>The cameras that draw into it.</summary>
    public IReadOnlyList<Camera> TargetOf => _targetOf;

    /// <summary>The render texture reads and blits go to (static style); null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => EngineContext.Current.Rendering.ActiveTexture;
        set => EngineContext.Current.Rendering.ActiveTexture = value;
    }

    /// <summary>A texture from the current context's temporary pool (static style).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default) =>
        EngineContext.Current.Rendering.RenderTextures.GetTemporary(new RenderTextureDescriptor(width, height, format, depthBuffer, readWrite));

    public static void ReleaseTemporary(RenderTexture? texture) => texture?.Context.Rendering.RenderTextures.ReleaseTemporary(texture);

    /// <summary>Marks the texture made; the backend allocates it on first use. True unless destroyed.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (!IsCreated)
        {
            IsCreated = true;
            Version++;
        }

        return true;
    }

    /// <summary>Frees the GPU texture. Cameras drawing into it go back to the screen.</summary>
    public void Release()
    {
        for (var i = _targetOf.Count - 1; i >= 0; i--)
        {
            _targetOf[i].DetachTarget(this);
        }

        if (ReferenceEquals(Context.Rendering.ActiveTexture, this))
        {
            Context.Rendering.ActiveTexture = null;
        }

        if (IsCreated)
        {
            IsCreated = false;
            Version++;
        }

        Context.RenderBackend.Release(this);
    }

    /// <summary>Says the contents need not be kept; nothing to do for the backends here.</summary>
    public void DiscardContents()
    {
    }

    /// <summary>Records a use in the current frame (the pipeline and the backend call it).</summary>
    public void NoteUsed() => LastUsedFrame = Context.Time.FrameCount;

    internal void AddTargetOf(Camera camera)
    {
        if (!_targetOf.Contains(camera))
        {
            _targetOf.Add(camera);
        }
    }

    internal void RemoveTargetOf(Camera camera) => _targetOf.Remove(camera);

    protected override void OnDestroyed()
    {
        Release();
        Context.Rendering.RenderTextures.Forget(this);
    }
}
