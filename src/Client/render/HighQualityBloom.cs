using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>
/// The scene's bloom: a bright pass into a chain of ever smaller eight-bit levels, down and back up, each level
/// up adding the one below it, the top level handed to the final composite as "_BloomTexture". The levels are
/// temporary textures taken for one frame and given back after the composite (<see cref="Release"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class HighQualityBloom
{
    public const int RT_COUNT = 5;
    public const string BloomKeyword = "USE_BLOOM";

    /// <summary>Smallest knee the curve divides by.</summary>
    public const float MinKnee = 1e-5f;

    public static readonly int BloomTextureId = Shader.PropertyToID("_BloomTexture");
    public static readonly int SampleScaleId = Shader.PropertyToID("_SampleScale");
    public static readonly int ThresholdId = Shader.PropertyToID("_Threshold");
    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int CurveId = Shader.PropertyToID("_Curve");

    /// <summary>The scene look of the last settings update.</summary>
    public GlobalSceneData? data;

    /// <summary>Threshold minus knee, twice the knee, a quarter over the knee: the soft knee of the bright pass.</summary>
    public Vector3 curve;

    /// <summary>Spread of the up-sampling filter, from the screen size.</summary>
    public float sampleScale;

    /// <summary>Levels in use.</summary>
    public int rtCount = RT_COUNT;

    public readonly RenderTexture?[] DownRTs = new RenderTexture?[RT_COUNT];
    public readonly RenderTexture?[] UpRTs = new RenderTexture?[RT_COUNT];
    public RenderTextureFormat fmt = RenderTextureFormat.ARGB32;

    private readonly EngineContext _context;
    private readonly Material _material;

    public HighQualityBloom(Material material, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(material);
        _material = material;
        _context = material.Context;
        sampleScale = SampleScaleFor(screenWidth, screenHeight);
    }

    /// <summary>Levels taken and not yet given back.</summary>
    public int HeldCount
    {
        get
        {
            var held = 0;
            for (var i = 0; i < RT_COUNT; i++)
            {
                held += (DownRTs[i] is null ? 0 : 1) + (UpRTs[i] is null ? 0 : 1);
            }

            return held;
        }
    }

    /// <summary>The up-sampling spread for a screen: the fraction of log2(max / 2) past its whole part, plus a half, halved.</summary>
    public static float SampleScaleFor(int screenWidth, int screenHeight)
    {
        var x = MathF.Log2(Math.Max(1, Math.Max(screenWidth, screenHeight) / 2)) - 3f;
        return (x + 0.5f - MathF.Floor(x)) * 0.5f;
    }

    /// <summary>The size of bloom level <paramref name="level"/> for a source of the given size: its nearest powers of two, halved once per level.</summary>
    public static (int Width, int Height) LevelSize(int sourceWidth, int sourceHeight, int level)
    {
        var w = Mathx.ClosestPowerOfTwo(sourceWidth);
        var h = Mathx.ClosestPowerOfTwo(sourceHeight);
        for (var i = 0; i <= level; i++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return (w, h);
    }

    /// <summary>Recomputes the up-sampling spread after the screen changed size.</summary>
    public void Resize(int screenWidth, int screenHeight) => sampleScale = SampleScaleFor(screenWidth, screenHeight);

    /// <summary>The bloom values of <paramref name="config"/> on the material.</summary>
    public void UpdateSettings(GlobalSceneData config)
    {
        ArgumentNullException.ThrowIfNull(config);
        data = config;
        fmt = RenderTextureFormat.ARGB32;
        rtCount = RT_COUNT;
        var knee = config.knee;

        // A zero knee is a hard threshold; keep its last term finite.
        curve = new Vector3(config.bloomThreshold - knee, knee * 2f, 0.25f / MathF.Max(knee, MinKnee));
        _material.SetFloat(ThresholdId, config.bloomThreshold);
        _material.SetFloat(IntensityId, config.bloomIntensity);
        _material.SetVector(CurveId, new Vector4(curve, 0f));
        _material.SetFloat(SampleScaleId, sampleScale);
    }

    /// <summary>Runs the chain on <paramref name="source"/>; the levels stay taken until <see cref="Release"/>.</summary>
    public void Render(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Release();
        var pool = _context.Rendering.RenderTextures;
        var count = Math.Clamp(rtCount, 1, RT_COUNT);
        for (var i = 0; i < count; i++)
        {
            var (w, h) = LevelSize(source.Width, source.Height, i);
            var descriptor = new RenderTextureDescriptor(w, h, fmt, 0, RenderTextureReadWrite.Linear);
            DownRTs[i] = Bilinear(pool.GetTemporary(descriptor));
            UpRTs[i] = Bilinear(pool.GetTemporary(descriptor));
        }

        var rendering = _context.Rendering;
        rendering.Blit(source, DownRTs[0], _material, (int)PostProcessPass.BloomFilter);
        for (var i = 1; i < count; i++)
        {
            rendering.Blit(DownRTs[i - 1], DownRTs[i], _material, (int)PostProcessPass.BloomDownSample);
        }

        var previous = DownRTs[count - 1]!;
        for (var i = count - 2; i >= 0; i--)
        {
            _material.SetTexture(BloomTextureId, previous);
            rendering.Blit(DownRTs[i], UpRTs[i], _material, (int)PostProcessPass.BloomUpSample);
            previous = UpRTs[i]!;
        }

        // A single level is its own top.
        _material.SetTexture(BloomTextureId, count > 1 ? UpRTs[0] : DownRTs[0]);
        _material.EnableKeyword(BloomKeyword);
    }

    /// <summary>Gives every level back to the temporary pool; safe to call when nothing is held.</summary>
    public void Release()
    {
        var pool = _context.Rendering.RenderTextures;
        for (var i = 0; i < RT_COUNT; i++)
        {
            if (DownRTs[i] is { } down)
            {
                pool.ReleaseTemporary(down);
                DownRTs[i] = null;
            }

            if (UpRTs[i] is { } up)
            {
                pool.ReleaseTemporary(up);
                UpRTs[i] = null;
            }
        }
    }

    private static RenderTexture Bilinear(RenderTexture texture)
    {
        texture.FilterMode = FilterMode.Bilinear;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }
}
