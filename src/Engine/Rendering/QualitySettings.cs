namespace Waystone.Engine.Rendering;

/// <summary>
/// The quality switches of one context. The renderer honours <see cref="PixelLightCount"/> (additional
/// lights per draw); the rest is kept for code that sets and reads it.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>Largest texture limit (the number of top mip levels a device would skip).</summary>
    public const int MaxTextureLimit = 4;

    private static readonly string[] s_names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private int _level = 3;
    private int _textureLimit;
    private int _pixelLightCount = 4;

    public IReadOnlyList<string> Names => s_names;

    public int Level => _level;

    public int PixelLightCount
    {
        get => _pixelLightCount;
        set => _pixelLightCount = Math.Max(0, value);
    }

    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>The colour space shaders work in; effects that author colours in display terms convert by it.</summary>
    public ColorSpace ActiveColorSpace { get; set; } = ColorSpace.Gamma;

    public float ShadowDistance { get; set; } = 150f;

    public int AntiAliasing { get; set; }

    public int VSyncCount { get; set; } = 1;

    public float LodBias { get; set; } = 1f;

    public bool SoftParticles { get; set; }

    public bool RealtimeReflectionProbes { get; set; } = true;

    public bool BillboardsFaceCameraPosition { get; set; } = true;

    /// <summary>Top mip levels to skip (0 = full size), clamped to 0..<see cref="MaxTextureLimit"/>.</summary>
    public int GlobalTextureMipmapLimit
    {
        get => _textureLimit;
        set => _textureLimit = Math.Clamp(value, 0, MaxTextureLimit);
    }

    public int GetQualityLevel() => _level;

    public void SetQualityLevel(int level) => _level = Math.Clamp(level, 0, s_names.Length - 1);
}
