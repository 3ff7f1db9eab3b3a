/*
 * Renders frames through a RenderRig and checks what the backend recorded, plus the shader
 * globals, pooled textures and log lines left behind. Most tests build a rig, set switches on its
 * look and on the static BigWorld flags, run a frame or more with Frames so the settings take
 * hold, then capture one with Frame and read its passes by camera name. The BigWorld switches,
 * CB_Renderer.globalSceneData and the renderer list are static, so a test sets the ones its result
 * depends on. The shadow fit test works without a rig, comparing the job-based fit with a serial
 * calculation. Meddler changes the look in the middle of a frame for the tests about pooled bloom
 * textures.
 */
using System.Numerics;
using Waystone.Client.Render;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Render;

/// <summary>The scene render framework frame by frame through the recording backend: passes, targets, keywords, command buffers.</summary>
public sealed class SceneRenderFrameworkTests
{
    /// <summary>
    /// Expected passes for a 1280x720 screen. Half the screen is 640x360, whose nearest powers of
    /// two are 512x256; four halvings lead down to 32x16, and the way up draws into the four larger
    /// sizes again, ending at 512x256.
    /// </summary>
    private static readonly string[] s_bloomChain1280 =
    [
        "BloomFilter → 512x256", "BloomDownSample → 256x128", "BloomDownSample → 128x64", "BloomDownSample → 64x32", "BloomDownSample → 32x16",
        "BloomUpSample → 64x32", "BloomUpSample → 128x64", "BloomUpSample → 256x128", "BloomUpSample → 512x256",
    ];

    /// <summary>
    /// Yields the 16 combinations of four switches. The order of the values in Add must match the
    /// parameter order of the test, since four bools swapped among themselves would still compile.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Switches()
    {
        var data = new TheoryData<bool, bool, bool, bool>();
        foreach (var bloom in new[] { false, true })
        {
            foreach (var fog in new[] { false, true })
            {
                foreach (var showBloom in new[] { false, true })
                {
                    foreach (var shadows in new[] { false, true })
                    {
                        data.Add(bloom, fog, showBloom, shadows);
                    }
                }
            }
        }

        return data;
    }

    /// <summary>
    /// Builds the expected pass list from the same switches that drive the renderer, then compares
    /// it as an ordered sequence, so a missing, extra or misplaced pass fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void Frame_RunsThePassesInOrderIntoTheirTargets_ForEachCombinationOfSwitches(bool bloom, bool fog, bool showBloom, bool shadows)
    {
        using var rig = new RenderRig();
        var look = rig.Look!;
        look.useBloom = bloom;
        look.useHeightFog = fog;
        // The look's switch and the global one get the same value here, so the case where only one
        // of them is on is not covered by this test.
        look.useShadow = shadows;
        BigWorld.showBloom = showBloom;
        BigWorld.showShadow = shadows;
        // One frame runs before the captured one, so the recording shows the switches after they
        // have been picked up.
        rig.Frames(1);

        var frame = rig.Frame();

        var expected = new List<string> { "[Reverse Depth Buffer] ReverseDepth → CameraDepthTexture" };
        if (fog)
        {
            // Fog takes two passes: it draws into a screen-sized temporary target, and the result
            // is then copied back into Color RT.
            expected.Add("[Height Fog Buffer] HeightFog → 1280x720, Copy → Color RT");
        }

        // Bloom needs both the look's switch and the global one; either being off must leave the
        // chain out entirely.
        if (bloom && showBloom)
        {
            expected.AddRange(s_bloomChain1280);
        }

        expected.Add("FinalBlit → screen");
        // Single also fails when the camera was recorded twice in the frame, not only when it is
        // absent.
        var main = frame.Cameras.Single(c => c.Name == "Main Camera");
        Assert.Equal(expected, RecordedPasses.Of(main));
        Assert.Equal(("Color RT", 1280, 720), (main.Target, main.TargetWidth, main.TargetHeight));
        // The first target set is the one the scene geometry is drawn into; the passes after it
        // switch targets, so a later entry would say nothing about the camera's own pair.
        var cameraTarget = main.Operations.OfType<RecordedSetTarget>().First();
        Assert.Equal(("Color RT", "Depth RT"), (cameraTarget.Color, cameraTarget.Depth));
        Assert.Contains(main.Draws, d => d.Objects.Contains("ground"));

        // The shadow map is drawn first, of the character alone, through the replacement shader.
        Assert.Equal(shadows ? ["Shadow Camera", "Main Camera"] : ["Main Camera"], frame.Cameras.Select(c => c.Name));
        if (shadows)
        {
            var shadow = frame.Cameras[0];
            Assert.Equal("Shadowmap", shadow.Target);
            Assert.Equal(["character"], shadow.Draws.SelectMany(d => d.Objects));
            Assert.All(shadow.Draws, d => Assert.Equal("Shadowmapping", d.Shader));
        }

        Assert.Equal(shadows, rig.Context.ShaderGlobals.IsKeywordEnabled(ShadowCamera.ShadowKeyword));
        // Three textures stay in use between frames: the colour, depth and camera depth targets.
        // The count is the same with shadows on, so the shadow map does not add to it.
        Assert.Equal(0, rig.Context.Rendering.RenderTextures.InUseCount - 3);
        Assert.DoesNotContain(rig.Env.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Expected keywords are compared in order. Colour correction needs a lookup texture as well as
    /// its switch, so the row with correction on and no texture expects only REINHARD. Bloom with
    /// showBloom off drops USE_BLOOM, and so does a device without support even when both bloom
    /// switches are on.
    /// </summary>
    public static TheoryData<bool, bool, ToneMappingType, bool, bool, bool, bool, string[]> KeywordCases() => new()
    {
        // bloom, showBloom, tone mapping, vignette, colour correction, a lookup texture, support: the final pass's keywords.
        { false, true, ToneMappingType.Reinhard, false, false, false, true, ["REINHARD"] },
        { true, true, ToneMappingType.ACES, false, false, false, true, ["USE_BLOOM", "ACES"] },
        { false, true, ToneMappingType.Photographic, true, true, true, true, ["PHOTOGRAPHIC", "COLOR_CORRECTION_ON", "VIGNETTE"] },
        { false, true, ToneMappingType.Reinhard, false, true, false, true, ["REINHARD"] },
        { true, false, ToneMappingType.ACES, true, false, false, true, ["ACES", "VIGNETTE"] },
        { true, true, ToneMappingType.Photographic, true, true, true, true, ["USE_BLOOM", "PHOTOGRAPHIC", "COLOR_CORRECTION_ON", "VIGNETTE"] },
        { true, true, (ToneMappingType)7, false, false, false, true, ["USE_BLOOM", "REINHARD"] },
        { true, true, ToneMappingType.ACES, false, false, false, false, ["ACES"] },
    };

    /// <summary>
    /// Each row gives the look, the global bloom switch and the device's abilities, and names the
    /// exact keyword list the final pass must be drawn with.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeywordCases))]
    public void FinalPass_HasTheKeywordsOfTheSwitches(bool bloom, bool showBloom, ToneMappingType tone, bool vignette, bool correction, bool lut, bool support, string[] expected)
    {
        // Null leaves the rig on its own default capabilities. The limited set lists no
        // RGB111110Float format, which is what makes support false and the colour target fall back
        // to Default further down.
        var capabilities = support ? null : new GraphicsCapabilities("no small floats", true, true, 4096, [RenderTextureFormat.ARGB32, RenderTextureFormat.Default, RenderTextureFormat.Depth, RenderTextureFormat.Shadowmap]);
        using var rig = new RenderRig(capabilities: capabilities);
        var look = rig.Look!;
        look.useBloom = bloom;
        look.useVignette = vignette;
        look.useColorCorrection = correction;
        look.lutTexture = lut ? new Texture2D(rig.Context, 256, 16, TextureFormat.Rgba32, "lut") : null;
        BigWorld.showBloom = showBloom;

        // An unknown curve keeps the keywords it found: the default look's Reinhard from the first frame.
        rig.Frames(1);
        // The curve is changed only after a frame has run with the default. Setting it earlier
        // would leave the row with value 7 no Reinhard keyword to keep.
        look.toneMappingType = tone;
        var main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");

        Assert.Equal(expected, RecordedPasses.KeywordsOf(main, nameof(PostProcessPass.FinalBlit)));
        Assert.Equal(vignette, rig.Context.ShaderGlobals.IsKeywordEnabled(CB_Renderer.VignetteKeyword));
        // Lacking support does not stop the framework here: the final pass still runs and ColorRT
        // still exists, only in another format and without bloom.
        Assert.Equal(support, rig.Renderer.support);
        Assert.Equal(support ? RenderTextureFormat.RGB111110Float : RenderTextureFormat.Default, rig.Renderer.ColorRT!.Format);
    }

    /// <summary>
    /// Switches fog on and off twice, because a buffer attached a second time or left behind would
    /// only show up as a wrong list after repeated toggles.
    /// </summary>
    [Fact]
    public void HeightFog_KeywordReachesTheFogPass_AndItsBufferIsAttachedAndDetachedOnceEachToggle()
    {
        using var rig = new RenderRig();
        var look = rig.Look!;
        look.useHeightFog = true;
        look.fogRootHeight = 2f;
        look.fogHeightStart = 3f;
        look.fogHeightEnd = -1f;
        look.fogColor = new Color(0.8f, 0.8f, 0.9f);
        // Reads the attached buffers afresh on each call, so the same helper serves before and
        // after a toggle. The comparison covers order too: reverse depth comes before fog.
        string[] Buffers() => rig.Camera.GetCommandBuffers(CB_Renderer.CommandBufferEvent).Select(b => b.Name).ToArray();

        for (var round = 0; round < 2; round++)
        {
            look.useHeightFog = true;
            var main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");
            // Two more frames with fog still on must not attach the buffer again; a renderer
            // adding it each frame would list it three times here.
            rig.Frames(2);
            Assert.Equal([CB_Renderer.ReverseDepthBufferName, CB_Renderer.HeightFogBufferName], Buffers());
            Assert.Contains(CB_Renderer.HeightFogKeyword, RecordedPasses.KeywordsOf(main, nameof(PostProcessPass.HeightFog)));
            // Both heights are offsets from the fog root: the start is 2 + 3 = 5 and the end is 2
            // - 1 = 1.
            Assert.Equal(5f, rig.Renderer.material!.GetFloat("_HeightFogStart"));
            Assert.Equal(1f, rig.Renderer.material.GetFloat("_HeightFogEnd"));
            Assert.True(rig.Renderer.heightFogRendering);

            look.useHeightFog = false;
            rig.Frames(3);
            Assert.Equal([CB_Renderer.ReverseDepthBufferName], Buffers());
            Assert.False(rig.Renderer.material.IsKeywordEnabled(CB_Renderer.HeightFogKeyword));
        }
    }

    /// <summary>
    /// Each level list starts from half the screen size, each axis rounded on its own to the
    /// nearest power of two. For 800x600 that is 400x300, giving 512x256. For 20x10 it is 10x5,
    /// giving 8x4, and the halving then stops at 1 on each axis, so the last two levels are both
    /// 1x1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "1024x512 512x256 256x128 128x64 64x32")]
    [InlineData(1280, 720, "512x256 256x128 128x64 64x32 32x16")]
    [InlineData(800, 600, "512x256 256x128 128x64 64x32 32x16")]
    [InlineData(3840, 2160, "2048x1024 1024x512 512x256 256x128 128x64")]
    [InlineData(720, 1280, "256x512 128x256 64x128 32x64 16x32")]
    [InlineData(20, 10, "8x4 4x2 2x1 1x1 1x1")]
    public void BloomChain_HasFiveLevelsHalvingFromTheNearestPowersOfTwo(int width, int height, string levels)
    {
        using var rig = new RenderRig(width, height);
        rig.Look!.useBloom = true;
        rig.Frames(1);
        var main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");

        // Keeps the filter and the downsamples only; the upsample passes revisit the same sizes
        // and would double the list.
        var down = RecordedPasses.Of(main).Where(p => p.StartsWith("BloomFilter", StringComparison.Ordinal) || p.StartsWith("BloomDownSample", StringComparison.Ordinal));
        // The size is the text after the arrow; adding 2 skips the arrow itself and the space
        // behind it.
        Assert.Equal(levels.Split(' '), down.Select(p => p[(p.IndexOf('→') + 2)..]));
        Assert.Equal(HighQualityBloom.RT_COUNT, rig.Renderer.highQualityBloom!.rtCount);
        // By the end of the frame the chain has handed its levels back, though the number of
        // levels it used is still readable.
        Assert.Equal(0, rig.Renderer.highQualityBloom.HeldCount);
    }

    [Fact]
    public void BloomSettings_CurveAndSampleScale_OnA1920By1080Screen()
    {
        using var rig = new RenderRig(1920, 1080);
        var look = rig.Look!;
        look.useBloom = true;
        look.bloomThreshold = 1f;
        look.knee = 0.5f;
        look.bloomIntensity = 1.7f;
        rig.Frames(1);

        var material = rig.Renderer.material!;
        Assert.Equal(new Vector4(0.5f, 1f, 0.5f, 0f), material.GetVector("_Curve"));
        Assert.Equal(1f, material.GetFloat("_Threshold"));
        Assert.Equal(1.7f, material.GetFloat("_Intensity"));
        // 960 is half the screen width. Its base-2 logarithm is about 9.907, so the bracket comes
        // to about 1.407 and the scale to about 0.703, compared to five decimals.
        Assert.Equal(0.5f * (MathF.Log2(960f) - 3f + 0.5f - 6f), material.GetFloat("_SampleScale"), 5);

        // A zero knee is a hard threshold, and the curve stays finite.
        look.knee = 0f;
        rig.Frames(1);
        // Only finiteness is checked, not a value: infinity or NaN in the third component would
        // spread through the filter's result.
        Assert.True(float.IsFinite(material.GetVector("_Curve").Z));
    }

    /// <summary>
    /// A long run with random switches looks for textures that are not returned or that pile up,
    /// checking the pool after every frame rather than only at the end.
    /// </summary>
    [Fact]
    public void Textures_ComeBackEveryFrame_AndTheirCountNeverGrows_Over1000FramesOfSwitchesAndResizes()
    {
        using var rig = new RenderRig();
        var look = rig.Look!;
        look.useBloom = true;
        look.useHeightFog = true;
        var meddler = rig.Camera.SceneObject.AddComponent<Meddler>();
        var pool = rig.Context.Rendering.RenderTextures;
        // The fixed seed makes a failing sequence of switches repeat on the next run. Adding or
        // reordering calls to this generator changes the whole sequence after them.
        var random = new Random(31);
        (int, int)[] sizes = [(1280, 720), (960, 540), (1024, 768), (640, 360)];
        // The pool's size once everything is on and settled: the three held targets, two textures
        // for each bloom level and one for fog.
        const int Steady = 3 + (2 * HighQualityBloom.RT_COUNT) + 1;

        for (var frame = 0; frame < 1000; frame++)
        {
            // Xor with the comparison flips the switch about one frame in ten and otherwise leaves
            // it alone.
            look.useBloom ^= random.NextDouble() < 0.1;
            look.useHeightFog ^= random.NextDouble() < 0.1;
            BigWorld.showBloom ^= random.NextDouble() < 0.05;
            rig.Camera.Enabled ^= random.NextDouble() < 0.03;
            rig.Renderer.Enabled ^= random.NextDouble() < 0.03;
            // Assigned anew each frame rather than flipped, so the interruption lasts one frame;
            // the bloom it turned off stays off until the random flip brings it back.
            meddler.TurnBloomOff = random.NextDouble() < 0.1;
            // Resizes at frames 39, 79 and so on up to 999, 25 times in all. The size drawn may
            // equal the current one.
            if (frame % 40 == 39)
            {
                var (w, h) = sizes[random.Next(sizes.Length)];
                rig.Context.Screen.SetSize(w, h);
            }

            // The switches must be set before this call, since the checks below describe the state
            // that this one frame leaves.
            rig.Frames(1);

            // Only the three targets are held between frames (none while the framework is off); bloom levels and the fog target went back.
            Assert.Equal(rig.Renderer.Enabled ? 3 : 0, pool.InUseCount);
            Assert.Equal(0, rig.Renderer.highQualityBloom!.HeldCount);

            // A size in use and, for a while after a resize, the one before it.
            Assert.InRange(pool.Count, 0, 2 * Steady);
        }

        // Everything is forced on so that the exact pool size can be predicted whatever state the
        // random run ended in.
        look.useBloom = look.useHeightFog = BigWorld.showBloom = rig.Camera.Enabled = rig.Renderer.Enabled = true;
        meddler.TurnBloomOff = false;
        // The last resize came at frame 999, so textures of the previous size may still be pooled.
        // Running past the idle limit lets them be freed; with fewer frames the count could still
        // exceed Steady.
        rig.Frames(RenderTexturePool.IdleFramesBeforeFree + 2);
        Assert.Equal(Steady, pool.Count);
        Assert.Equal(3, pool.InUseCount);
        Assert.DoesNotContain(rig.Env.Lines, l => l.Level >= LogLevel.Warning);

        // The picture still reaches the screen at the last size, with the whole chain.
        var main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");
        Assert.Equal((rig.Context.Screen.Width, rig.Context.Screen.Height), (main.TargetWidth, main.TargetHeight));
        Assert.Equal("FinalBlit → screen", RecordedPasses.Of(main)[^1]);
    }

    /// <summary>
    /// Covers bloom going off between the moment its settings are sent and the drawing. The
    /// composite must follow the later state instead of sampling a texture that is already back in
    /// the pool.
    /// </summary>
    [Fact]
    public void BloomSwitchedOffMidFrame_TheCompositeDoesNotSampleLevelsAlreadyGivenBack()
    {
        using var rig = new RenderRig();
        rig.Look!.useBloom = true;
        var meddler = rig.Camera.SceneObject.AddComponent<Meddler>();
        // Bloom runs normally first, so there is an earlier bloom result that could wrongly
        // survive into the interrupted frame.
        rig.Frames(2);

        meddler.TurnBloomOff = true;
        var main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");

        Assert.DoesNotContain(RecordedPasses.Of(main), p => p.StartsWith("Bloom", StringComparison.Ordinal));
        Assert.DoesNotContain(HighQualityBloom.BloomKeyword, RecordedPasses.KeywordsOf(main, nameof(PostProcessPass.FinalBlit)));
        // The material must let go of the texture as well as the keyword, or it would keep
        // pointing at one the pool can hand to another user.
        Assert.Null(rig.Renderer.material!.GetTexture("_BloomTexture"));
        Assert.Equal(3, rig.Context.Rendering.RenderTextures.InUseCount);
    }

    [Fact]
    public void WindowResize_RebuildsTheTargetsAtTheNewSize_AndSetWHSetsASizeOfItsOwn()
    {
        using var rig = new RenderRig();
        rig.Frames(2);
        // Kept to prove later that the resize made a new texture and that the old one is no longer
        // the target of anything.
        var before = rig.Renderer.ColorRT!;

        rig.Context.Screen.SetSize(960, 540);
        var main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");

        var renderer = rig.Renderer;
        foreach (var texture in new[] { renderer.ColorRT!, renderer.DepthRT!, renderer.CameraDepthTexture! })
        {
            Assert.Equal((960, 540), (texture.Width, texture.Height));
        }

        Assert.NotSame(before, renderer.ColorRT);
        // The camera must be pointed at the new pair; still holding the old textures, it would
        // draw into targets the framework has given up.
        Assert.Same(renderer.ColorRT, rig.Camera.ColorTarget);
        Assert.Same(renderer.DepthRT, rig.Camera.DepthTarget);
        Assert.Equal((960, 540), (main.TargetWidth, main.TargetHeight));
        Assert.Equal(960f / 540f, rig.Camera.Aspect, 4);
        Assert.Contains("[Reverse Depth Buffer] ReverseDepth → CameraDepthTexture", RecordedPasses.Of(main));
        Assert.Empty(before.TargetOf);

        // Sets a render size that differs from the 960x540 window. It holds until the window
        // itself changes size, which the last step checks.
        BigWorld.Instance.SetWH(800, 450);
        main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");
        Assert.Equal((800, 450), (main.TargetWidth, main.TargetHeight));
        Assert.Equal((800, 450), (BigWorld.widht, BigWorld.height));

        // The next change of the window wins again.
        rig.Context.Screen.SetSize(1024, 768);
        main = rig.Frame().Cameras.Single(c => c.Name == "Main Camera");
        Assert.Equal((1024, 768), (main.TargetWidth, main.TargetHeight));
        Assert.DoesNotContain(rig.Env.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void BigWorldHooks_FindTheFramework_GiveTheGroundsLookTheSun_AndDeleteItOnRestart()
    {
        using var rig = new RenderRig();
        var hooks = BigWorld.Hooks;
        // The camera already has a renderer, so the hook must return that one rather than attach a
        // second.
        Assert.Same(rig.Renderer, hooks.AddSceneRenderer!(rig.Camera));

        var ground = new SceneObject(rig.Context, "ground 1");
        var lookHolder = new SceneObject(rig.Context, "look");
        // The look sits on a child of the ground, so the hook has to search below the object it is
        // given.
        lookHolder.Transform.SetParent(ground.Transform, false);
        var groundLook = lookHolder.AddComponent<GlobalSceneData>();
        hooks.GroundLoaded!(ground, rig.Sun);
        Assert.Same(rig.Sun, groundLook.shadowLight);
        // The rig's own look still exists, yet the ground's look is now the current one, and the
        // fog toggle below acts on it.
        Assert.Same(groundLook, CB_Renderer.globalSceneData);

        hooks.ToggleHeightFog!();
        Assert.True(groundLook.useHeightFog);
        hooks.ResizeRenderers!(640, 360);
        // No frame runs between the hook and this check, so the targets must be rebuilt within the
        // call.
        Assert.Equal((640, 360), (rig.Renderer.ColorRT!.Width, rig.Renderer.ColorRT.Height));

        hooks.DeleteRenderers!();
        Assert.False(EngineObject.IsAlive(rig.Renderer));
        Assert.Empty(CB_Renderer.cB_Renderers);
        Assert.Null(rig.Camera.ColorTarget);
    }

    /// <summary>
    /// Takes the fitted values as a baseline, shows that still frames leave them alone, then moves
    /// the camera and the light in turn and expects a new light matrix each time.
    /// </summary>
    [Fact]
    public void Shadow_IsRefittedOnlyWhenTheCameraOrTheLightMoves()
    {
        using var rig = new RenderRig();
        var look = rig.Look!;
        look.useShadow = true;
        BigWorld.showShadow = true;
        rig.Frames(2);
        var globals = rig.Context.ShaderGlobals;
        var shadowCamera = rig.Renderer.shadowCamera!.shadowCamera!;
        var matrix = globals.GetMatrix("_LightMatrix");
        var position = shadowCamera.Transform.Position;
        var size = shadowCamera.OrthographicSize;

        // Nothing moves in these frames, so exact equality is expected, without a tolerance; drift
        // here would make shadow edges shimmer.
        rig.Frames(3);
        Assert.Equal(matrix, globals.GetMatrix("_LightMatrix"));
        Assert.Equal(position, shadowCamera.Transform.Position);
        Assert.Equal(size, shadowCamera.OrthographicSize);
        Assert.Equal(look.shadowStr, globals.GetFloat("_ShadowStr"));
        Assert.Equal(look.shadowBias, globals.GetFloat("_ShadowBias"));
        Assert.Same(rig.Renderer.shadowCamera.shadowmapTexture, globals.GetTexture("_ShadowMappingTexture"));

        rig.Camera.Transform.Position += new Vector3(2f, 0f, 1f);
        rig.Frames(1);
        Assert.NotEqual(matrix, globals.GetMatrix("_LightMatrix"));
        Assert.NotEqual(position, shadowCamera.Transform.Position);
        // The baseline is taken again after the camera's move. Otherwise the light check below
        // could pass on the camera's change alone.
        matrix = globals.GetMatrix("_LightMatrix");

        rig.Sun.Transform.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.1f)));
        rig.Frames(1);
        Assert.NotEqual(matrix, globals.GetMatrix("_LightMatrix"));
        Assert.Equal(rig.Sun.Transform.Rotation, shadowCamera.Transform.Rotation);

        // Shadows off globally: the camera stops and the keyword goes.
        BigWorld.Instance.GlobalShadow(false);
        var frame = rig.Frame();
        Assert.DoesNotContain(frame.Cameras, c => c.Name == ShadowCamera.ShadowCameraName);
        Assert.False(globals.IsKeywordEnabled(ShadowCamera.ShadowKeyword));
    }

    /// <summary>
    /// Fits 200 random views twice, once serially in the test and once through the jobs, and
    /// compares the bounds. It then checks independently that the resulting camera encloses the
    /// slice.
    /// </summary>
    [Fact]
    public void ShadowFit_ItsEightWorkItems_GiveTheBoundsOfASerialFit_AndHoldTheWholeSlice()
    {
        using var env = new TestEnvironment();
        var context = env.Context;
        var main = new SceneObject(context, "main").AddComponent<Camera>();
        var shadow = new SceneObject(context, "shadow").AddComponent<Camera>();
        shadow.Orthographic = true;
        // With aspect 1 the fitted box is square, so one orthographic size has to cover both width
        // and height.
        shadow.Aspect = 1f;
        var random = new Random(3107);
        var box = new ShadowAABB();
        // Allocated once outside the loop because stack memory is released only when the method
        // returns; each view overwrites all its entries.
        Span<Vector3> corners = stackalloc Vector3[ShadowAABB.CornerCount];
        for (var view = 0; view < 200; view++)
        {
            float Range(float a, float b) => a + ((float)random.NextDouble() * (b - a));
            main.Transform.SetPositionAndRotation(new Vector3(Range(-50f, 50f), Range(0f, 30f), Range(-50f, 50f)), QuaternionMath.Euler(Range(-80f, 80f), Range(-180f, 180f), Range(-20f, 20f)));
            main.FieldOfView = Range(20f, 90f);
            main.Aspect = Range(0.5f, 2.5f);
            var near = Range(0.1f, 2f);
            // Far lies at least 1 beyond near, so the slice never has zero depth.
            var far = near + Range(1f, 30f);
            shadow.Transform.SetPositionAndRotation(main.Transform.Position, QuaternionMath.Euler(Range(20f, 90f), Range(-180f, 180f), 0f));

            // The serial fit, from the definition of the slice.
            var t = MathF.Tan(main.FieldOfView * 0.5f * MathF.PI / 180f);
            var k = 0;
            foreach (var d in new[] { near, far })
            {
                foreach (var (sx, sy) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                {
                    corners[k++] = new Vector3(sx * t * d * main.Aspect, sy * t * d, d);
                }
            }

            // Vectors are multiplied from the left, so the product reads in order: main camera
            // space to world, then world to shadow camera space. It is taken before DoJob because
            // the fit may change the shadow camera's position.
            var toShadow = main.Transform.LocalToWorldMatrix * shadow.Transform.WorldToLocalMatrix;
            // Each bound starts at the opposite extreme, so the first corner replaces all four.
            float xmin = float.MaxValue, xmax = float.MinValue, ymin = float.MaxValue, ymax = float.MinValue;
            var world = new Vector3[ShadowAABB.CornerCount];
            for (var i = 0; i < corners.Length; i++)
            {
                var p = Vector3.Transform(corners[i], toShadow);
                (xmin, xmax, ymin, ymax) = (MathF.Min(xmin, p.X), MathF.Max(xmax, p.X), MathF.Min(ymin, p.Y), MathF.Max(ymax, p.Y));
                world[i] = main.Transform.TransformPoint(corners[i]);
            }

            box.DoJob(context.Jobs, main, shadow, near, far);

            // The tolerance grows with the coordinates, as float error does: a largest bound of 99
            // allows 0.001, while the 1 keeps it above zero for bounds near the origin.
            var tolerance = 1e-5f * (1f + MathF.Max(MathF.Abs(xmin), MathF.Max(MathF.Abs(xmax), MathF.Max(MathF.Abs(ymin), MathF.Abs(ymax)))));
            Assert.Equal(xmin, box.xmin, tolerance);
            Assert.Equal(xmax, box.xmax, tolerance);
            Assert.Equal(ymin, box.ymin, tolerance);
            Assert.Equal(ymax, box.ymax, tolerance);
            // The size is half the longer side. Bounds 12 wide and 8 high would give 6, leaving
            // spare room vertically.
            Assert.Equal(MathF.Max(xmax - xmin, ymax - ymin) * 0.5f, box.lastOrthographicSize, tolerance);
            Assert.Equal(box.lastOrthographicSize, shadow.OrthographicSize);
            Assert.Equal((ShadowAABB.NearClip, ShadowAABB.FarClip), (shadow.NearClipPlane, shadow.FarClipPlane));

            // Every corner of the slice lies inside the fitted box (give or take the centre's snap).
            var slack = (2f / ShadowAABB.CenterSnap) + (box.lastOrthographicSize * 1e-5f);
            // Uses the shadow camera as the fit left it, so this also catches a wrong position,
            // which the comparison of bounds alone would miss.
            foreach (var corner in world)
            {
                var seen = Vector3.Transform(corner, shadow.WorldToCameraMatrix);
                Assert.InRange(MathF.Abs(seen.X), 0f, shadow.OrthographicSize + slack);
                Assert.InRange(MathF.Abs(seen.Y), 0f, shadow.OrthographicSize + slack);
                Assert.InRange(seen.Z, ShadowAABB.NearClip, ShadowAABB.FarClip);
            }
        }

        // No job may outlive DoJob, since the next fit reuses the same box.
        Assert.Equal(0, context.Jobs.RunningCount);
    }

    /// <summary>
    /// The global matrix carries one ray per row, from the camera to a corner of the far plane. The
    /// rays are not normalised: each is as long as the distance to its corner.
    /// </summary>
    [Fact]
    public void ViewPortRays_ReachTheCornersOfTheFarPlane()
    {
        using var rig = new RenderRig();
        rig.Camera.FarClipPlane = 200f;
        rig.Frames(1);

        var rays = rig.Context.ShaderGlobals.GetMatrix("_ViewPortRay");
        var origin = rig.Camera.Transform.Position;
        var rows = new[] { new Vector4(rays.M11, rays.M12, rays.M13, rays.M14), new(rays.M21, rays.M22, rays.M23, rays.M24), new(rays.M31, rays.M32, rays.M33, rays.M34), new(rays.M41, rays.M42, rays.M43, rays.M44) };
        // The corner order must match the row order: (0,1), (1,1), (0,0), (1,0). Swapping two
        // would pair a ray with the wrong corner.
        var corners = new[] { new Vector2(0f, 1f), new(1f, 1f), new(0f, 0f), new(1f, 0f) };
        for (var i = 0; i < 4; i++)
        {
            // The third component is the distance from the camera, set to the far plane's 200.
            // Subtracting the origin turns the point into an offset, which is what the rows hold.
            var expected = rig.Camera.ViewportToWorldPoint(new Vector3(corners[i], 200f)) - origin;
            Assert.True(Vector3.Distance(expected, new Vector3(rows[i].X, rows[i].Y, rows[i].Z)) < 0.05f, $"ray {i}: {rows[i]} against {expected}");
            Assert.Equal(0f, rows[i].W);
        }
    }

    [Fact]
    public void WithoutSceneData_OnlyTheLinearDepthIsPublished_AndTheCopyRunsPlain()
    {
        using var rig = new RenderRig(withLook: false);
        // The global switch alone must not produce a shadow pass: with no look, the frame still
        // holds a single camera and the keyword stays off.
        BigWorld.showShadow = true;
        var frame = rig.Frame();

        var main = frame.Cameras.Single();
        Assert.Equal(["[Reverse Depth Buffer] ReverseDepth → CameraDepthTexture", "FinalBlit → screen"], RecordedPasses.Of(main));
        Assert.DoesNotContain(HighQualityBloom.BloomKeyword, RecordedPasses.KeywordsOf(main, nameof(PostProcessPass.FinalBlit)));
        Assert.Same(rig.Renderer.CameraDepthTexture, rig.Context.ShaderGlobals.GetTexture("_CameraDepthTexture"));
        Assert.False(rig.Context.ShaderGlobals.IsKeywordEnabled(ShadowCamera.ShadowKeyword));

        // The look arrives with the scene's ground model and is read from the next frame.
        var look = new SceneObject(rig.Context, "ground model").AddComponent<GlobalSceneData>();
        look.useBloom = true;
        // The new look is the current one at once, before any frame; its settings take effect with
        // the frames that follow.
        Assert.Same(look, CB_Renderer.globalSceneData);
        rig.Frames(1);
        Assert.Contains("BloomFilter → 512x256", RecordedPasses.Of(rig.Frame().Cameras.Single()));
    }

    /// <summary>
    /// Unlike a missing colour format, where the framework falls back and keeps drawing, a missing
    /// shader means no targets are put on the camera, and the scene goes straight to the screen.
    /// </summary>
    [Fact]
    public void MissingPostProcessShader_LeavesTheCameraOnTheScreen_WithAnError()
    {
        using var rig = new RenderRig(loadShaders: false);
        var frame = rig.Frame();

        Assert.False(rig.Renderer.support);
        Assert.Null(rig.Camera.ColorTarget);
        Assert.Equal("screen", frame.Cameras.Single().Target);
        Assert.True(rig.Env.Logged(LogLevel.Error, "shader \"CB_Renderer\" is not loaded"));
    }

    /// <summary>
    /// Goes through disable, enable and destroy in turn, checking at each stage that the camera,
    /// its command buffers and the shadow keyword match the framework's state.
    /// </summary>
    [Fact]
    public void Disabling_GivesTheCameraBackToTheScreen_AndDestroyingFreesEverything()
    {
        using var rig = new RenderRig();
        rig.Look!.useShadow = true;
        BigWorld.showShadow = true;
        rig.Frames(2);
        var renderer = rig.Renderer;

        renderer.Enabled = false;
        var frame = rig.Frame();
        Assert.Equal("screen", frame.Cameras.Single().Target);
        Assert.Equal(0, rig.Camera.CommandBufferCount);
        Assert.False(rig.Context.ShaderGlobals.IsKeywordEnabled(ShadowCamera.ShadowKeyword));

        renderer.Enabled = true;
        frame = rig.Frame();
        Assert.Equal("Color RT", frame.Cameras.Single(c => c.Name == "Main Camera").Target);
        // Fog is off in this look, so the reverse depth buffer is the only one attached again.
        Assert.Equal(1, rig.Camera.CommandBufferCount);

        var second = new SceneObject(rig.Context, "Second Camera").AddComponent<Camera>();
        second.Depth = 5f;
        CB_Renderer.AddTo(second);
        Assert.Equal(2, CB_Renderer.cB_Renderers.Count);
        // ToList collects the maps now. A lazy query would run only after the deletion, over an
        // empty list, and the check on destroyed maps would pass without testing any.
        var shadowMaps = CB_Renderer.cB_Renderers.Select(r => r.shadowCamera!.shadowmapTexture!).ToList();

        CB_Renderer.DeleteRendererList();

        Assert.Empty(CB_Renderer.cB_Renderers);
        Assert.True(renderer.IsDestroyed);
        Assert.Null(rig.Camera.ColorTarget);
        Assert.Equal(0, rig.Camera.CommandBufferCount);
        Assert.Null(rig.Context.Scenes.FindObject(ShadowCamera.ShadowCameraName));
        Assert.All(shadowMaps, m => Assert.True(m.IsDestroyed));
        Assert.Equal(0, rig.Context.Rendering.RenderTextures.InUseCount);
        // Both cameras outlive their renderers and must draw to the screen again.
        frame = rig.Frame();
        Assert.All(frame.Cameras, c => Assert.Equal("screen", c.Target));
    }

    [Fact]
    public void PointLight_FollowsTheSceneLook_AndPublishesPositionOverRangeAndColourTimesIntensity()
    {
        using var rig = new RenderRig();
        var holder = new SceneObject(rig.Context, "point light");
        holder.Transform.Position = new Vector3(2f, 0f, 3f);
        var engineLight = holder.AddComponent<Light>();
        engineLight.Type = LightType.Point;
        var point = holder.AddComponent<PointLight>();
        // The engine's own light is switched off when the component is added, so the point light
        // reaches shaders only through the published globals.
        Assert.False(engineLight.Enabled);
        Assert.Same(point, PointLight.pointLight);

        var look = rig.Look!;
        look.usePointLight = true;
        look.lightHeight = 1.5f;
        look.lightColor = new Color(1f, 0.5f, 0.25f);
        look.lightIntensity = 2f;
        look.lightRange = 4f;
        rig.Frames(2);

        var globals = rig.Context.ShaderGlobals;
        Assert.True(globals.IsKeywordEnabled(PointLight.PointLightKeyword));
        // X and Z come from the holder and Y shows the look's light height, with the holder itself
        // at height 0. The fourth value is one over the range: 1 / 4 = 0.25.
        Assert.Equal(new Vector4(2f, 1.5f, 3f, 0.25f), globals.GetVector("_PointLightPosition"));
        // The colour is multiplied by the intensity before it is published: (1, 0.5, 0.25) times 2
        // gives (2, 1, 0.5).
        Assert.Equal(new Vector4(2f, 1f, 0.5f, 2f), globals.GetVector("_PointLightColor"));

        look.usePointLight = false;
        rig.Frames(1);
        // Turning the look's switch off disables the component itself, not just its keyword.
        Assert.False(point.Enabled);
        Assert.False(globals.IsKeywordEnabled(PointLight.PointLightKeyword));
    }

    /// <summary>Turns the look's bloom off after the framework sent its settings and before the camera draws, when told to.</summary>
    private sealed class Meddler : Behaviour, ICameraRenderCallback
    {
        public bool TurnBloomOff { get; set; }

        public void OnPreCull()
        {
        }

        public void OnPreRender()
        {
            // Looks up the current scene data on each call, so it acts on whichever look is in
            // force and does nothing when there is none.
            if (TurnBloomOff && CB_Renderer.globalSceneData is { } look)
            {
                look.useBloom = false;
            }
        }

        public void OnPostRender()
        {
        }
    }
}
