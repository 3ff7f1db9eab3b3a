using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// Bloom on a UI camera: the camera draws into a high-range buffer, a pyramid of up to six levels (13-tap or 4-tap
/// filters down, tent or box up) spreads what is above the threshold, and the composite with tone mapping goes into
/// a second buffer that a raw image shows. The pyramid's levels are taken and given back within each frame, after
/// the composite; the buffers follow the screen's size.
/// </summary>
/// <remarks>Main thread. Hooks: creation makes the buffers; before the camera draws, nothing to keep; after it, the pyramid and the composite.</remarks>
[ScriptClass("UIBloomHQ")]
public sealed class UIBloomHQ : Behaviour, ICameraRenderCallback
{
    public const int k_MaxPyramidSize = 6;

    /// <summary>Levels the diffusion can ask for before the cap.</summary>
    public const float MaxDiffusion = 10f;

    public const string TargetBufferName = "UI bloom TargetBuffers";
    public const string RawImageTextureName = "rawImage.texture";
    public const string BloomKeyword = "BLOOM";
    public const string BloomLowKeyword = "BLOOM_LOW";
    public const string FinalPassKeyword = "FINALPASS";
    public const int DepthBits = 16;

    /// <summary>Keeps the knee's divisions finite at a zero softness.</summary>
    public const float KneeEpsilon = 0.00001f;

    public static readonly int BloomTexId = Shader.PropertyToID("_BloomTex");
    public static readonly int SampleScaleId = Shader.PropertyToID("_SampleScale");
    public static readonly int ThresholdId = Shader.PropertyToID("_Threshold");
    public static readonly int ColorIntensityId = Shader.PropertyToID("_ColorIntensity");
    public static readonly int BloomDirtTexId = Shader.PropertyToID("_Bloom_DirtTex");
    public static readonly int BloomSettingsId = Shader.PropertyToID("_Bloom_Settings");
    public static readonly int BloomColorId = Shader.PropertyToID("_Bloom_Color");
    public static readonly int BloomDirtTileOffsetId = Shader.PropertyToID("_Bloom_DirtTileOffset");
    public static readonly int ParamsId = Shader.PropertyToID("_Params");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int AdaptedLumId = Shader.PropertyToID("_Adapted_Lum");

    /// <summary>Bloom strength on a logarithmic scale: the levels are added times 2^(intensity / 10) - 1.</summary>
    [ScriptMember]
    public float intensity1;

    /// <summary>Brightness threshold, in display (gamma) values.</summary>
    [ScriptMember]
    public float threshold1 = 1f;

    /// <summary>Softness of the threshold, as a fraction of it.</summary>
    [ScriptMember]
    public float softKnee = 0.5f;

    /// <summary>Brightness clamp, in display values.</summary>
    [ScriptMember]
    public float clamp = 65472f;

    /// <summary>Spread: more levels when larger (capped at 10).</summary>
    [ScriptMember]
    public float diffusion = 7f;

    /// <summary>-1 .. 1: stretches the bloom sideways (negative) or upwards (positive).</summary>
    [ScriptMember]
    public float anamorphicRatio;

    [ScriptMember]
    public Color color = Color.White;

    [ScriptMember]
    public float adaptedLum = 1f;

    [ScriptMember]
    public ToneMappingType toneMappingType = ToneMappingType.Reinhard;

    /// <summary>Four-tap filters instead of thirteen.</summary>
    [ScriptMember]
    public bool fastMode = true;

    [ScriptMember]
    public RenderTexture?[] downTexture = new RenderTexture?[k_MaxPyramidSize];

    [ScriptMember]
    public RenderTexture?[] upTexture = new RenderTexture?[k_MaxPyramidSize];

    /// <summary>The bloom shader (set on the template).</summary>
    [ScriptMember]
    public Shader? shader;

    [ScriptMember]
    public Material? material;

    /// <summary>The UI camera (set on the template; the camera on this object when not).</summary>
    [ScriptMember]
    public Camera? _camera;

    /// <summary>The camera's high-range target.</summary>
    [ScriptMember]
    public RenderTexture? colorBuffer1;

    /// <summary>The composite, shown by <see cref="rawImage"/>.</summary>
    [ScriptMember]
    public RenderTexture? colorBuffer;

    [ScriptMember]
    public bool start;

    [ScriptMember]
    public bool support = true;

    public RawImage? rawImage;
    public int w;
    public int h;

    /// <summary>UI bloom's pass indices; the composite is pass 9.</summary>
    public enum Pass
    {
        Prefilter13 = 0,
        Prefilter4 = 1,
        Downsample13 = 2,
        Downsample4 = 3,
        UpsampleTent = 4,
        UpsampleBox = 5,
        DebugOverlayThreshold = 6,
        DebugOverlayTent = 7,
        DebugOverlayBox = 8,
    }

    /// <summary>The same curves and values as the scene's <see cref="Render.ToneMappingType"/>.</summary>
    public enum ToneMappingType
    {
        ACES = 0,
        Reinhard = 1,
        Photographic = 2,
    }

    /// <summary>The pass of the final composite.</summary>
    public const int CompositePass = 9;

    /// <summary>Levels the last frame's pyramid had.</summary>
    public int LevelCount { get; private set; }

    /// <summary>Pyramid levels for a camera of <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>: the base size, the count and the up-sampling spread.</summary>
    public static (int BaseWidth, int BaseHeight, int Levels, float SampleScale) Pyramid(int pixelWidth, int pixelHeight, float anamorphicRatio, float diffusion)
    {
        var ratio = Math.Clamp(anamorphicRatio, -1f, 1f);
        var tw = (int)MathF.Floor(ratio < 0f ? pixelWidth / (2f + ratio) : pixelWidth / 2f);
        var th = (int)MathF.Floor(pixelHeight / (2f - MathF.Max(ratio, 0f)));
        tw = Math.Max(1, tw);
        th = Math.Max(1, th);
        var s = MathF.Log2(Math.Max(tw, th)) + MathF.Min(diffusion, MaxDiffusion) - MaxDiffusion;
        var levels = Math.Clamp((int)MathF.Floor(s), 1, k_MaxPyramidSize);
        return (tw, th, levels, 0.5f + s - MathF.Floor(s));
    }

    /// <summary>(Re)makes both buffers at the screen's size and points the camera and the raw image at them.</summary>
    [ScriptMember]
    public void CreateRenderTexture()
    {
        w = Context.Screen.Width;
        h = Context.Screen.Height;
        DestroyBuffers();
        var capabilities = Context.Rendering.Capabilities;
        var half = capabilities.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        if (!half || !capabilities.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float))
        {
            support = false;
        }

        colorBuffer1 = Sampled(new RenderTexture(Context, w, h, DepthBits, half ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear, TargetBufferName));
        colorBuffer = Sampled(new RenderTexture(Context, w, h, 0, RenderTextureFormat.Default, name: RawImageTextureName));
        if (Camera() is { } camera)
        {
            camera.SetTargetBuffers(colorBuffer1.ColorBuffer, colorBuffer1.DepthBuffer);
        }

        SetRawimage(rawImage);
    }

    /// <summary>Shows the composite on <paramref name="image"/>.</summary>
    [ScriptMember]
    public void SetRawimage(RawImage? image)
    {
        rawImage = image;
        if (IsAlive(image))
        {
            image.Enabled = true;
            image.Texture = colorBuffer;
        }
    }

    /// <summary>The layers the UI camera draws.</summary>
    [ScriptMember]
    public void SetCameraLayer(int mask)
    {
        if (Camera() is { } camera)
        {
            camera.CullingMask = mask;
        }
    }

    void ICameraRenderCallback.OnPreCull()
    {
    }

    /// <summary>The buffers' old contents are not needed: the camera clears and the composite overwrites.</summary>
    void ICameraRenderCallback.OnPreRender()
    {
        if (start)
        {
            colorBuffer?.DiscardContents();
            colorBuffer1?.DiscardContents();
        }
    }

    void ICameraRenderCallback.OnPostRender()
    {
        if (!start || !IsAlive(material) || !IsAlive(material.Shader))
        {
            return;
        }

        if (w != Context.Screen.Width || h != Context.Screen.Height || !IsAlive(colorBuffer1) || !IsAlive(colorBuffer))
        {
            CreateRenderTexture();
        }

        try
        {
            if (BigWorld.showBloom && support)
            {
                Bloom();
            }
            else
            {
                material.DisableKeyword(BloomLowKeyword);
                material.DisableKeyword(BloomKeyword);
                LevelCount = 0;
            }

            CB_Renderer.SetToneMappingKeywords(material, (Render.ToneMappingType)toneMappingType);
            material.SetFloat(AdaptedLumId, adaptedLum);
            material.EnableKeyword(FinalPassKeyword);
            Context.Rendering.Blit(colorBuffer1, colorBuffer, material, CompositePass);
        }
        catch (Exception ex)
        {
            Context.Log.Error(ex.Message, this);
        }
        finally
        {
            // After the composite, which samples the top level, whatever happened.
            ReleaseLevels();
        }
    }

    protected override void Awake()
    {
        _camera ??= GetComponent<Camera>();
        if (IsAlive(shader))
        {
            material = new Material(Context, shader, "UIBloomHQ");
        }

        CreateRenderTexture();
    }

    protected override void OnDisable() => ReleaseLevels();

    protected override void OnDestroy()
    {
        ReleaseLevels();
        if (colorBuffer is not null)
        {
            DestroyBuffers();
        }

        if (material is not null)
        {
            DestroyImmediate(material);
        }
    }

    private static RenderTexture Sampled(RenderTexture texture)
    {
        texture.FilterMode = FilterMode.Bilinear;
        texture.AnisoLevel = 0;
        texture.UseMipMap = false;
        texture.AutoGenerateMips = false;
        texture.Create();
        return texture;
    }

    private Camera? Camera() => IsAlive(_camera) ? _camera : null;

    private void DestroyBuffers()
    {
        if (Camera() is { } camera && (ReferenceEquals(camera.ColorTarget, colorBuffer1) || ReferenceEquals(camera.ColorTarget, colorBuffer)))
        {
            camera.TargetTexture = null;
        }

        foreach (var buffer in (ReadOnlySpan<RenderTexture?>)[colorBuffer1, colorBuffer])
        {
            if (buffer is not null && IsAlive(buffer))
            {
                DestroyImmediate(buffer);
            }
        }

        colorBuffer1 = colorBuffer = null;
    }

    private void Bloom()
    {
        var camera = Camera();
        var (tw, th, levels, sampleScale) = Pyramid(camera?.PixelWidth ?? w, camera?.PixelHeight ?? h, anamorphicRatio, diffusion);
        material!.SetFloat(SampleScaleId, sampleScale);
        var t = Mathx.GammaToLinearSpace(threshold1);
        var knee = (t * softKnee) + KneeEpsilon;
        material.SetVector(ThresholdId, new Vector4(t, t - knee, knee * 2f, 0.25f / knee));
        material.SetVector(ParamsId, new Vector4(Mathx.GammaToLinearSpace(clamp), 0f, 0f, 0f));

        var pool = Context.Rendering.RenderTextures;
        var rendering = Context.Rendering;
        Texture last = colorBuffer1!;
        for (var i = 0; i < levels; i++)
        {
            var descriptor = new RenderTextureDescriptor(tw, th, RenderTextureFormat.RGB111110Float, 0, RenderTextureReadWrite.Linear);
            downTexture[i] = Bilinear(pool.GetTemporary(descriptor));
            upTexture[i] = Bilinear(pool.GetTemporary(descriptor));
            var pass = i == 0 ? (fastMode ? Pass.Prefilter4 : Pass.Prefilter13) : (fastMode ? Pass.Downsample4 : Pass.Downsample13);
            rendering.Blit(last, downTexture[i], material, (int)pass);
            last = downTexture[i]!;
            tw = Math.Max(1, tw / 2);
            tw += tw % 2 == 1 && tw > 1 ? 1 : 0;
            th = Math.Max(1, th / 2);
        }

        var running = downTexture[levels - 1]!;
        for (var i = levels - 2; i >= 0; i--)
        {
            material.SetTexture(BloomTexId, downTexture[i]);
            rendering.Blit(running, upTexture[i], material, (int)(fastMode ? Pass.UpsampleBox : Pass.UpsampleTent));
            running = upTexture[i]!;
        }

        material.SetVector(BloomSettingsId, new Vector4(sampleScale, MathF.Pow(2f, intensity1 / 10f) - 1f, 0f, levels));
        material.SetColor(BloomColorId, color.Linear);
        material.SetTexture(BloomTexId, running);
        material.SetKeyword(BloomLowKeyword, fastMode);
        material.SetKeyword(BloomKeyword, !fastMode);
        LevelCount = levels;
    }

    private void ReleaseLevels()
    {
        var pool = Context.Rendering.RenderTextures;
        for (var i = 0; i < k_MaxPyramidSize; i++)
        {
            if (downTexture[i] is { } down)
            {
                pool.ReleaseTemporary(down);
                downTexture[i] = null;
            }

            if (upTexture[i] is { } up)
            {
                pool.ReleaseTemporary(up);
                upTexture[i] = null;
            }
        }

        if (IsAlive(material))
        {
            material.SetTexture(BloomTexId, null);
        }
    }

    private static RenderTexture Bilinear(RenderTexture texture)
    {
        texture.FilterMode = FilterMode.Bilinear;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }
}
