/*
 * Holds a fixed description of a rendering device, filled in once by the constructor and only read
 * afterwards.
 */
namespace Waystone.Engine.Rendering;

/// <summary>What the backend can do; the headless backends claim everything so framework code takes its full path.</summary>
public sealed class GraphicsCapabilities
{
    private readonly HashSet<RenderTextureFormat> _formats;

    public GraphicsCapabilities(string deviceName, bool supportsInstancing, bool supportsImageEffects, int maxTextureSize, IEnumerable<RenderTextureFormat> renderTextureFormats)
    {
        DeviceName = deviceName;
        SupportsInstancing = supportsInstancing;
        SupportsImageEffects = supportsImageEffects;
        MaxTextureSize = maxTextureSize;
        // The formats are copied into a set, so later changes to the caller's collection have no
        // effect and repeated formats count once.
        _formats = new HashSet<RenderTextureFormat>(renderTextureFormats);
    }

    /// <summary>
    /// One shared instance, listing every value the RenderTextureFormat enum defines.
    /// </summary>
    public static GraphicsCapabilities Everything { get; } = new("headless", true, true, RenderTexture.MaxSize, Enum.GetValues<RenderTextureFormat>());

    public string DeviceName { get; }

    public bool SupportsInstancing { get; }

    public bool SupportsImageEffects { get; }

    public int MaxTextureSize { get; }

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => _formats.Contains(format);
}
