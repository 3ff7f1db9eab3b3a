/*
 * Runs bloom on one camera's output by moving it through render textures with a single material.
 * `Awake` builds the material, the level arrays and two screen-sized buffers, and points the
 * camera at the high-range one. `Update` then rebuilds the buffers when the screen size changes
 * and copies the public settings to the material, so changes made at run time apply from the next
 * update. After the camera has drawn, `OnPostRender` borrows the levels from the texture pool,
 * filters down and back up, composites, and hands them back through `ReleaseLevels`. `OnDisable`
 * and `OnDestroy` call that same release, and `OnDestroy` also gives up the buffers and the
 * material.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// The earlier UI bloom: the camera draws into a high-range buffer, a fixed chain of five (four when fast) eight-bit
/// levels through the scene post-process shader's bloom passes, and its final pass into a second buffer. Without
/// <see cref="start"/> the second buffer goes to the screen as it is. Levels are taken and given back within the frame.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIBloom")]
public sealed class UIBloom : Behaviour, ICameraRenderCallback
{
    public const int DefaultLevelCount = 5;
    public const string ColorBufferName = "UI Color Buffer Texture";
    public const string LutKeyword = "USE_LUT";
    public const int DepthBits = 16;

    public static readonly int LutId = Shader.PropertyToID("_Lut");

    [ScriptMember]
    public Camera? camera_;

    /// <summary>The post-process shader whose passes 0 to 3 bloom and composite (set on the template).</summary>
    [ScriptMember]
    public Shader? postProcessShader;

    /// <summary>
    /// Made once in `Awake`, and only if the shader is set by then; a shader assigned later has no
    /// effect. While it is null, `OnPostRender` draws nothing and `Update` only looks after the
    /// buffers and the level count.
    /// </summary>
    public Material? postProcessMaterial;
    public RenderTexture?[] DownRTs = [];
    public RenderTexture?[] UpRTs = [];
    public RenderTextureFormat fmt = RenderTextureFormat.ARGB32;
    public Vector3 curve;
    public float sampleScale;
    public int RT_COUNT;
    /// <summary>
    /// Levels used per frame, 4 or 5 once `Awake` has run.
    /// </summary>
    public int rtCount = -1;

    [ScriptMember]
    public float bloomThreshold = 1f;

    [ScriptMember]
    public float bloomIntensity = 1f;

    [ScriptMember]
    public float knee = 0.5f;

    [ScriptMember]
    public float adaptedLum = 1f;

    [ScriptMember]
    public ToneMappingType toneMappingType = ToneMappingType.Reinhard;

    [ScriptMember]
    public bool useLut;

    [ScriptMember]
    public Texture? bloomLut;

    [ScriptMember]
    public bool useFastMode;

    /// <summary>The composite (a temporary texture of the screen's size).</summary>
    [ScriptMember]
    public RenderTexture? colorBuffer;

    /// <summary>The camera's high-range target.</summary>
    [ScriptMember]
    public RenderTexture? colorBuffer1;

    [ScriptMember]
    public bool start;

    /// <summary>
    /// Screen size the buffers were made for, (0, 0) until `CreateBuffers` runs; `Update` compares
    /// it with the current size to detect a resize.
    /// </summary>
    private (int Width, int Height) _size;

    void ICameraRenderCallback.OnPreCull()
    {
    }

    void ICameraRenderCallback.OnPreRender()
    {
        colorBuffer?.DiscardContents();
        colorBuffer1?.DiscardContents();
    }

    void ICameraRenderCallback.OnPostRender()
    {
        if (!IsAlive(postProcessMaterial) || colorBuffer is null || colorBuffer1 is null)
        {
            return;
        }

        var rendering = Context.Rendering;
        if (!start)
        {
            // A null destination means the screen.
            rendering.Blit(colorBuffer, null);
            return;
        }

        try
        {
            // The upper bound keeps the index inside the arrays, which hold `RT_COUNT` slots.
            // `Math.Clamp` throws if `RT_COUNT` is below 1, so it must stay positive.
            var levels = Math.Clamp(rtCount, 1, RT_COUNT);
            var pool = rendering.RenderTextures;
            for (var i = 0; i < levels; i++)
            {
                var (w, h) = HighQualityBloom.LevelSize(Context.Screen.Width, Context.Screen.Height, i);
                var descriptor = new RenderTextureDescriptor(w, h, fmt, 0, RenderTextureReadWrite.Linear);
                DownRTs[i] = pool.GetTemporary(descriptor);
                UpRTs[i] = pool.GetTemporary(descriptor);
                DownRTs[i]!.FilterMode = UpRTs[i]!.FilterMode = FilterMode.Bilinear;
            }

            rendering.Blit(colorBuffer1, DownRTs[0], postProcessMaterial, (int)PostProcessPass.BloomFilter);
            // Each level reads the one before it, so the order must run from level 0 upwards.
            for (var i = 1; i < levels; i++)
            {
                rendering.Blit(DownRTs[i - 1], DownRTs[i], postProcessMaterial, (int)PostProcessPass.BloomDownSample);
            }

            // Walks back from the last level, feeding each result into the next step. With 5
            // levels it starts from `DownRTs[4]` and writes `UpRTs[3]` to `UpRTs[0]`; `UpRTs[4]`
            // is taken but not drawn to. With 1 level the loop is skipped and `DownRTs[0]` goes
            // straight to the composite.
            var running = DownRTs[levels - 1]!;
            for (var i = levels - 2; i >= 0; i--)
            {
                postProcessMaterial.SetTexture(HighQualityBloom.BloomTextureId, running);
                rendering.Blit(DownRTs[i], UpRTs[i], postProcessMaterial, (int)PostProcessPass.BloomUpSample);
                running = UpRTs[i]!;
            }

            postProcessMaterial.SetTexture(HighQualityBloom.BloomTextureId, running);
            postProcessMaterial.EnableKeyword(HighQualityBloom.BloomKeyword);
            rendering.Blit(colorBuffer1, colorBuffer, postProcessMaterial, (int)PostProcessPass.FinalBlit);
        }
        catch (Exception ex)
        {
            Context.Log.Error(ex.Message, this);
        }
        finally
        {
            // Runs after the composite, which still samples `running`, and also when a blit
            // throws, so a failed frame keeps no pooled textures.
            ReleaseLevels();
        }
    }

    protected override void Awake()
    {
        camera_ ??= GetComponent<Camera>();
        if (IsAlive(postProcessShader))
        {
            postProcessMaterial = new Material(Context, postProcessShader, "UIBloom");
        }

        var screen = Context.Screen;
        sampleScale = HighQualityBloom.SampleScaleFor(screen.Width, screen.Height);
        // Must precede the arrays and `rtCount`, which are derived from it. The arrays get the
        // full 5 slots even in fast mode, so `useFastMode` can be switched later without resizing
        // them.
        RT_COUNT = DefaultLevelCount;
        DownRTs = new RenderTexture?[RT_COUNT];
        UpRTs = new RenderTexture?[RT_COUNT];
        rtCount = useFastMode ? RT_COUNT - 1 : RT_COUNT;
        if (colorBuffer is null)
        {
            CreateBuffers();
        }
    }

    /// <summary>The frame's settings on the material; the buffers follow a resized screen.</summary>
    protected override void Update()
    {
        var screen = Context.Screen;
        if (colorBuffer is not null && (screen.Width, screen.Height) != _size)
        {
            // The old buffers go first, because `CreateBuffers` overwrites both fields and would
            // lose the references.
            DestroyBuffers();
            sampleScale = HighQualityBloom.SampleScaleFor(screen.Width, screen.Height);
            CreateBuffers();
        }

        // Held for as long as the component lives, also while its camera is off.
        colorBuffer?.NoteUsed();
        rtCount = useFastMode ? RT_COUNT - 1 : RT_COUNT;
        fmt = RenderTextureFormat.ARGB32;
        if (!IsAlive(postProcessMaterial))
        {
            return;
        }

        var material = postProcessMaterial;
        material.SetFloat(HighQualityBloom.ThresholdId, bloomThreshold);
        material.SetFloat(HighQualityBloom.IntensityId, bloomIntensity);
        // Packs the threshold's lower edge, the width of the soft range and a scale factor.
        // Threshold 1 and knee 0.5 give (0.5, 1, 0.5), as long as `MinKnee` is no more than 0.5;
        // that minimum bounds the divisor when the knee is 0.
        curve = new Vector3(bloomThreshold - knee, knee * 2f, 0.25f / MathF.Max(knee, HighQualityBloom.MinKnee));
        material.SetVector(HighQualityBloom.CurveId, new Vector4(curve, 0f));
        material.SetFloat(HighQualityBloom.SampleScaleId, sampleScale);
        material.SetFloat(CB_Renderer.AdaptedLumId, adaptedLum);
        CB_Renderer.SetToneMappingKeywords(material, toneMappingType);
        if (useLut && IsAlive(bloomLut))
        {
            bloomLut.AnisoLevel = 0;
            material.SetTexture(LutId, bloomLut);
            material.EnableKeyword(LutKeyword);
        }
        else
        {
            // Keywords persist on the material, so this has to be switched off explicitly once the
            // table is dropped or destroyed.
            material.DisableKeyword(LutKeyword);
        }
    }

    protected override void OnDisable() => ReleaseLevels();

    protected override void OnDestroy()
    {
        ReleaseLevels();
        if (colorBuffer is not null)
        {
            DestroyBuffers();
        }

        if (postProcessMaterial is not null)
        {
            DestroyImmediate(postProcessMaterial);
        }
    }

    private void CreateBuffers()
    {
        var screen = Context.Screen;
        _size = (screen.Width, screen.Height);
        // Only this buffer has depth, since the camera renders into it; the composite is filled by
        // blits and asks for 0 bits.
        colorBuffer1 = new RenderTexture(Context, screen.Width, screen.Height, DepthBits, RenderTextureFormat.ARGBHalf, RenderTextureReadWrite.Linear, UIBloomHQ.TargetBufferName)
        {
            FilterMode = FilterMode.Bilinear,
            AnisoLevel = 0,
        };
        colorBuffer = Context.Rendering.RenderTextures.GetTemporary(new RenderTextureDescriptor(screen.Width, screen.Height, RenderTextureFormat.Default, 0));
        colorBuffer.Name = ColorBufferName;
        colorBuffer.FilterMode = FilterMode.Bilinear;
        colorBuffer.AnisoLevel = 0;
        if (IsAlive(camera_))
        {
            camera_.SetTargetBuffers(colorBuffer1.ColorBuffer, colorBuffer1.DepthBuffer);
        }
    }

    private void DestroyBuffers()
    {
        // Detaches the camera before its target is destroyed, but only if it still points at this
        // buffer, so a target set elsewhere is left alone.
        if (IsAlive(camera_) && ReferenceEquals(camera_.ColorTarget, colorBuffer1))
        {
            camera_.TargetTexture = null;
        }

        if (colorBuffer is not null)
        {
            // The two buffers are owned differently: this one came from the pool and returns
            // there, while `colorBuffer1` was made with `new` and is destroyed.
            Context.Rendering.RenderTextures.ReleaseTemporary(colorBuffer);
        }

        if (colorBuffer1 is not null && IsAlive(colorBuffer1))
        {
            DestroyImmediate(colorBuffer1);
        }

        colorBuffer = colorBuffer1 = null;
    }

    /// <summary>
    /// Can be called repeatedly: each slot is nulled once returned, so no texture is released
    /// twice, and before `Awake` the arrays are empty.
    /// </summary>
    private void ReleaseLevels()
    {
        var pool = Context.Rendering.RenderTextures;
        for (var i = 0; i < DownRTs.Length; i++)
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

        if (IsAlive(postProcessMaterial))
        {
            // Unbinds the last bloom level, which now belongs to the pool again and may be reused.
            postProcessMaterial.SetTexture(HighQualityBloom.BloomTextureId, null);
        }
    }
}
