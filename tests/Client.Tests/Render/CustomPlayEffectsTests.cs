/*
 * Steps CustomPlayEffects and CustomPlayTransform through fixed frames and checks what their
 * tracks write to a renderer's property block or to the transform. NewEffect builds an inactive
 * object, lets the test configure it and then activates it, which starts the timeline: an optional
 * delay, a run, then an interval and another run when looping. Tracks are evaluated at t, the
 * elapsed run time divided by the lifetime, which is one second unless a test sets m_LifeTime. The
 * effects share the material _shared, whose own values must not change.
 */
using System.Numerics;
using Waystone.Client.Render.PlayEffects;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Render;

public sealed class CustomPlayEffectsTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so summed frame times carry no rounding error and many results
    /// can be compared for exact equality.
    /// </summary>
    private const double Quarter = 0.25;
    private const float Tolerance = 1e-4f;

    private readonly TestEnvironment _env = new();
    private readonly Material _shared;

    public CustomPlayEffectsTests()
    {
        _shared = new Material(_env.Context, BuiltInShaders.UnlitName, "shared");
        // A value no track here produces, so a write that reached the shared material instead of a
        // block would show.
        _shared.SetFloat("_Glow", 7f);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void DelayedEffect_HidesForTheDelay_ShowsItsCurveOverTheLifetime_ThenHidesAndStops()
    {
        var (effect, renderer) = NewEffect(e =>
        {
            e.m_Delay = 0.5f;
            e.m_Looping = false;
            e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Glow", isOpen = true, values = AnimationCurve.Linear(0f, 0f, 1f, 1f), init = 2f });
        });

        // Hidden from the moment it is enabled.
        Assert.False(renderer.Enabled);
        var seen = new List<(bool Shown, float Glow)>();
        for (var i = 0; i < 8; i++)
        {
            _env.Step(Quarter);
            // NaN marks frames in which no property block has been written yet, so they cannot be
            // taken for a real value.
            seen.Add((renderer.Enabled, renderer.HasPropertyBlock ? renderer.PropertyBlock!.GetFloat("_Glow") : float.NaN));
        }

        // Delay ends on the second frame (shown, curve not yet written), then t = 0.25, 0.5, 0.75, then the end.
        Assert.Equal([false, true, true, true, true, false, false, false], seen.Select(s => s.Shown));
        // A float track adds its curve to init: 2 + 0.25, 2 + 0.5 and 2 + 0.75. Skip(2) passes
        // over the hidden frame and the frame in which the delay ends.
        Assert.Equal([2.25f, 2.5f, 2.75f], seen.Skip(2).Take(3).Select(s => s.Glow));
        Assert.False(effect.IsRun);
    }

    [Fact]
    public void TwoRenderersOverOneMaterial_EachCarryTheirOwnBlock_AndTheSharedMaterialStaysAsItWas()
    {
        // Taken before any effect exists, so a write to the shared material by either effect would
        // change it.
        var version = _shared.Version;
        var (_, early) = NewEffect(e => e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Glow", isOpen = true, values = AnimationCurve.Linear(0f, 0f, 1f, 4f) }));
        _env.Step(Quarter);
        var (_, late) = NewEffect(e => e.allColor.Add(new CustomPlayEffectsMaterialColor { name = "_Color", isOpen = true, init = new Color(1f, 0.5f, 0.25f, 1f) }));
        _env.Step(Quarter);

        Assert.Same(_shared, early.SharedMaterial);
        Assert.Same(_shared, late.SharedMaterial);
        // The early effect has run two frames, so t = 0.5 on a curve rising to 4 gives 2. The late
        // one has run a single frame and carries only its own colour.
        Assert.Equal(2f, early.PropertyBlock!.GetFloat("_Glow"), Tolerance);
        Assert.False(early.PropertyBlock.HasProperty("_Color"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), late.PropertyBlock!.GetColor("_Color"));
        Assert.False(late.PropertyBlock.HasProperty("_Glow"));

        Assert.Equal(version, _shared.Version);
        Assert.Equal(7f, _shared.GetFloat("_Glow"));
    }

    /// <summary>
    /// Each row makes a fresh track, and the expected values hold at t = 0.5. The range curve alone
    /// gives 5 there, which the limit cuts to 2. The vector adds its curves to init: x is 1 + 1 and
    /// w is 4 - 2, while y and z have no curve set and keep their init. The colour is init times
    /// the half-white gradient. The texture gives tiling 2 * 2 and offset 0.2 + 0.5.
    /// </summary>
    public static TheoryData<string, Func<CustomPlayEffectsMateriaItem>, string, Vector4> Tracks => new()
    {
        // The limit holds a curve that overshoots it.
        { "range", () => new CustomPlayEffectsMaterialRange { name = "_Cut", values = AnimationCurve.Linear(0f, 0f, 1f, 10f), init = 0.5f, limit = new Vector2(0f, 2f) }, "_Cut", new Vector4(2f, 0f, 0f, 0f) },
        { "vector", () => new CustomPlayEffectsMaterialVector { name = "_Wind", init = new Vector4(1f, 2f, 3f, 4f), valuesX = AnimationCurve.Linear(0f, 0f, 1f, 2f), valuesW = AnimationCurve.Linear(0f, 0f, 1f, -4f) }, "_Wind", new Vector4(2f, 2f, 3f, 2f) },
        { "color", () => new CustomPlayEffectsMaterialColor { name = "_Tint", init = new Color(0.5f, 1f, 0.25f, 0.5f), values = HalfWhite() }, "_Tint", new Vector4(0.25f, 0.5f, 0.125f, 0.25f) },

        // Tiling times its curve; offset from the random start plus curve plus init.
        { "texture", () => new CustomPlayEffectsMaterialTexture { name = "_MainTex", tilingInit = new Vector2(2f, 3f), tilingValuesX = AnimationCurve.Linear(0f, 1f, 1f, 3f), offsetInit = new Vector2(0.1f, 0.2f), offsetValuesY = AnimationCurve.Linear(0f, 0f, 1f, 1f) }, "_MainTex_ST", new Vector4(4f, 3f, 0.1f, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_WritesItsValueAtTheRunsTime(string kind, Func<CustomPlayEffectsMateriaItem> make, string property, Vector4 expected)
    {
        var track = make();
        // The rows leave isOpen unset, and a closed track is not written, so it must be opened
        // before the effect starts.
        track.isOpen = true;
        var (_, renderer) = NewEffect(e =>
        {
            e.m_LifeTime = 2f;
            AddTrack(e, track);
        });

        // One second of a two-second run: t = 0.5.
        _env.Frames(4, Quarter);
        var block = renderer.PropertyBlock!;
        // A range is stored as a float, so it is widened to a vector here to share one comparison
        // with the other kinds.
        var actual = kind is "range" ? new Vector4(block.GetFloat(property), 0f, 0f, 0f) : block.GetVector(property);
        Assert.True(Vector4.Distance(expected, actual) < Tolerance, $"{kind}: {actual}");
        // The static id table must map the track's PropertyName to the property really written,
        // which for a texture is the _ST vector and not the texture itself.
        Assert.Equal(ShaderPropertyIds.Get(property), CustomPlayEffects.fresnelColorID[track.PropertyName]);
    }

    [Fact]
    public void ClosedTrack_IsNeverWritten()
    {
        var (effect, renderer) = NewEffect(e =>
        {
            e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Off", isOpen = false, init = 3f });
            e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_On", isOpen = true, init = 1f });
        });
        _env.Step(Quarter);

        // The closed track is not even gathered into allItem, so its init of 3 never reaches the
        // block.
        Assert.Single(effect.allItem);
        Assert.False(renderer.PropertyBlock!.HasProperty("_Off"));
        Assert.Equal(1f, renderer.PropertyBlock.GetFloat("_On"));
    }

    [Fact]
    public void LinearColourSpace_TakesTheBaseColourToGammaBeforeTheGradient()
    {
        // Set before the effect is created, so that its first evaluation already sees linear
        // space.
        _env.Context.QualitySettings.ActiveColorSpace = ColorSpace.Linear;
        var (_, renderer) = NewEffect(e => e.allColor.Add(new CustomPlayEffectsMaterialColor { name = "_Tint", isOpen = true, init = new Color(0.5f, 0.002f, 1f, 0.5f), values = HalfWhite() }));
        _env.Step(Quarter);

        // sRGB of 0.5 is 0.7354; below 0.0031308 the curve is linear (x 12.92); alpha is not converted.
        var tint = renderer.PropertyBlock!.GetVector("_Tint");
        // The order shows in the red channel: converting first gives 0.7354 * 0.5 = 0.368, while
        // applying the gradient first and then converting 0.25 would give about 0.537.
        Assert.True(Vector4.Distance(new Vector4(0.7354f * 0.5f, 0.002f * 12.92f * 0.5f, 0.5f, 0.25f), tint) < Tolerance, tint.ToString());
    }

    [Fact]
    public void TextureTrack_DrawsIndependentRandomOffsetsInItsRange_OnEveryEnable()
    {
        // The range serves both axes, but each axis draws its own number. Tiling and offset init
        // keep their defaults, so the written vector is 1, 1 and the two draws.
        var track = new CustomPlayEffectsMaterialTexture { name = "_MainTex", isOpen = true, randomOffsetInit = new Vector2(0f, 1f) };
        var (effect, renderer) = NewEffect(e => e.allTexture.Add(track));
        var draws = new HashSet<float>();
        for (var play = 0; play < 5; play++)
        {
            _env.Step(Quarter);
            var st = renderer.PropertyBlock!.GetVector("_MainTex_ST");
            Assert.InRange(track.randomOffsetX, 0f, 1f);
            Assert.InRange(track.randomOffsetY, 0f, 1f);
            Assert.Equal(new Vector4(1f, 1f, track.randomOffsetX, track.randomOffsetY), st);
            draws.Add(track.randomOffsetX);
            draws.Add(track.randomOffsetY);

            // Switching the object off and on starts a new play, which must draw again.
            effect.SceneObject.SetActive(false);
            effect.SceneObject.SetActive(true);
        }

        // Five plays with two draws each make ten values. One chance collision is allowed, but
        // reusing a draw across axes or plays would leave far fewer.
        Assert.True(draws.Count >= 9, $"only {draws.Count} distinct offsets in ten draws");
    }

    [Fact]
    public void LoopingWithInterval_WritesNothingThroughTheInterval_SoTheLastValuesStay()
    {
        var (effect, renderer) = NewEffect(e =>
        {
            e.m_Interval = 0.5f;
            e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Glow", isOpen = true, values = AnimationCurve.Linear(0f, 0f, 1f, 1f) });
        });
        // Three frames bring the run to t = 0.75. The fourth reaches the end and enters the
        // interval, where the curve's end value is not written.
        _env.Frames(3, Quarter);
        Assert.Equal(0.75f, renderer.PropertyBlock!.GetFloat("_Glow"));

        _env.Step(Quarter);
        Assert.Equal(WaitAgaindPhase.Again, effect.Phase);
        _env.Step(Quarter);
        Assert.Equal(0.75f, renderer.PropertyBlock!.GetFloat("_Glow"));
        // Unlike the start delay, the interval leaves the renderer visible.
        Assert.True(renderer.Enabled);

        // The first of these frames uses up the 0.5 s interval, and the second is 0.25 s into the
        // next run.
        _env.Frames(2, Quarter);
        Assert.Equal(0.25f, renderer.PropertyBlock!.GetFloat("_Glow"));
    }

    [Fact]
    public void Disable_RewindsToThePhasesStart_AndEnableReplaysFromTheDelay()
    {
        var (effect, renderer) = NewEffect(e =>
        {
            e.m_LifeTime = 2f;
            e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Glow", isOpen = true, values = AnimationCurve.Linear(0f, 1f, 1f, 3f) });
        });
        _env.Frames(3, Quarter);
        // 0.75 s of a two-second run is t = 0.375, so the curve from 1 to 3 gives 1.75.
        Assert.Equal(1.75f, renderer.PropertyBlock!.GetFloat("_Glow"));

        effect.SceneObject.SetActive(false);
        // Disabling writes the value for t = 0, so the block does not keep the value at which the
        // run was cut off.
        Assert.Equal(1f, renderer.PropertyBlock!.GetFloat("_Glow"));
        Assert.False(effect.IsRun);
        Assert.False(renderer.Enabled);

        // Changed while the object is inactive: the delay is taken up on the next enable, which
        // puts the effect back into the Wait phase, hidden.
        effect.m_Delay = 0.25f;
        effect.SceneObject.SetActive(true);
        Assert.Equal(WaitAgaindPhase.Wait, effect.Phase);
        Assert.False(renderer.Enabled);
        _env.Step(Quarter);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void RendererDestroyedMidTimeline_TheEffectGoesOnQuietly_AndWritesToTheNextRenderer()
    {
        var (effect, renderer) = NewEffect(e => e.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Glow", isOpen = true, values = AnimationCurve.Linear(0f, 0f, 1f, 1f) }));
        _env.Step(Quarter);
        // The run is at t = 0.25 here. The next two frames have no renderer to write to, but the
        // clock goes on to 0.75.
        EngineObject.DestroyImmediate(renderer);
        _env.Frames(2, Quarter);
        Assert.True(effect.IsRun);

        var replacement = effect.SceneObject.AddComponent<MeshRenderer>();
        replacement.SharedMaterial = _shared;
        _env.Frames(2, Quarter);
        Assert.Same(replacement, effect.mRenderer);
        // The first of the two frames ends the run and the second is 0.25 s into the next loop.
        // Had the clock stood still without a renderer, the value would be 0.75.
        Assert.Equal(0.25f, replacement.PropertyBlock!.GetFloat("_Glow"));
        Assert.DoesNotContain(_env.Lines, l => l.Level >= Waystone.Engine.LogLevel.Warning);
    }

    [Fact]
    public void Billboard_FacesTheImagePlane_AndTheTransformRotationTrackRollsIt()
    {
        var camera = NewCamera(new Vector3(3f, 4f, -6f), QuaternionMath.Euler(20f, -35f, 10f));
        var (effect, _) = NewEffect(e =>
        {
            e.m_RendererMode = CustomPlayEffects.RendererMode.Billboard;
            // Added after the effect on the same object, so it updates later in the frame and the
            // effect sees its roll one frame late.
            var move = e.SceneObject.AddComponent<CustomPlayTransform>();
            move.isOpenRotation = true;
            move.initRotation = new Vector3(0f, 0f, 30f);
            move.valuesRotationZ = AnimationCurve.Linear(0f, 0f, 1f, 60f);
        });
        _env.Frames(2, Quarter);

        // The effect updated before the transform track wrote this frame's roll: evaluate it once more at the same time.
        effect.OnUpdate(0f);

        // Halfway: 30 + 30 degrees of roll about the camera's forward axis.
        var t = effect.Transform;
        Assert.Equal(60f, effect.billboardRotation, 0.01f);
        // The effect takes over the camera's forward direction rather than pointing at its
        // position, so it stays parallel to the image even when off centre.
        Assert.True(Vector3.Distance(camera.Transform.Forward, t.Forward) < Tolerance, $"{t.Forward}");
        var rolledUp = Vector3.Transform(camera.Transform.Up, QuaternionMath.AngleAxis(60f, camera.Transform.Forward));
        Assert.True(Vector3.Distance(rolledUp, t.Up) < 1e-3f, $"up {t.Up}, expected {rolledUp}");
    }

    [Theory]
    [InlineData(4f, 2f, 3f)]
    [InlineData(0f, 0f, 5f)]
    [InlineData(0f, 0f, -5f)]
    public void StretchedBillboard_TurnsAboutItsParentsForwardAxis_EvenSeenAlongIt(float x, float y, float z)
    {
        // The parent stays at the origin without rotation, so its forward axis, about which the
        // billboard turns, is the world Z axis.
        var parent = new SceneObject(_env.Context, "parent");
        NewCamera(new Vector3(x, y, z), Quaternion.Identity);
        var (effect, _) = NewEffect(e => e.m_RendererMode = CustomPlayEffects.RendererMode.StretchedBillboard, parent);
        _env.Step(Quarter);

        var t = effect.Transform;
        foreach (var axis in new[] { t.Right, t.Up, t.Forward })
        {
            Assert.True(float.IsFinite(axis.X) && float.IsFinite(axis.Y) && float.IsFinite(axis.Z), axis.ToString());
        }

        // Seen along the axis only a finite turn is asked; otherwise one of its axes lies along the stretch axis and
        // its face turns toward the camera across it.
        var across = new Vector3(x, y, 0f);
        // Both rows with x and y at 0 put the camera on the stretch axis, in front or behind. No
        // direction across the axis exists there, and normalising a zero vector would give NaN, so
        // only finite axes are required.
        if (across.LengthSquared() == 0f)
        {
            return;
        }

        // The absolute value accepts either sign, since only the line along which the axis lies is
        // being checked.
        Assert.True(MathF.Abs(Vector3.Dot(t.Right, Vector3.UnitZ)) > 0.999f, $"right {t.Right}");
        Assert.True(MathF.Abs(Vector3.Dot(t.Forward, Vector3.Normalize(across))) > 0.999f, $"forward {t.Forward}");
    }

    [Fact]
    public void CustomPlayTransform_AppliesTheFirstRunValueInTheFrameTheDelayEnds_AndDisableRewinds()
    {
        var obj = new SceneObject(_env.Context, "mover");
        // Inactive until the fields are set, so that enabling starts the delay with the configured
        // values.
        obj.SetActive(false);
        var move = obj.AddComponent<CustomPlayTransform>();
        move.m_Delay = 0.25f;
        move.m_LifeTime = 1f;
        move.isOpenPosition = true;
        move.initPosition = new Vector3(1f, 0f, 0f);
        move.valuesPositionY = AnimationCurve.Linear(0f, 0f, 1f, 4f);
        move.isOpenScale = true;
        move.initScale = new Vector3(2f, 2f, 2f);
        // Equal bounds make the random part a fixed 1, so the X scale is known in advance: 2 + 1 =
        // 3.
        move.randomScaleX = new Vector2(1f, 1f);
        move.valuesScaleZ = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        obj.SetActive(true);

        _env.Step(0.125);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);

        // The delay ends with 0.125 s to spare: the run's value for t = 0.125 lands in this frame.
        _env.Step(0.25);
        // Of 0.375 s in total, 0.25 s went into the delay, so t = 0.125: the Y curve gives 4 *
        // 0.125 = 0.5, added to the base position. Scale curves multiply instead, so Z is 2 * 1.25
        // = 2.5.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, 2f, 2.5f), obj.Transform.LocalScale);

        obj.SetActive(false);
        // Disabling applies the values for t = 0 rather than the pose from before the run, and the
        // drawn scale offset on X is kept.
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, 2f, 2f), obj.Transform.LocalScale);
        Assert.False(move.IsRun);
    }

    [Fact]
    public void CustomPlayTransform_RotationTrack_TurnsAMeshEffectByTheBaseThenTheCurve()
    {
        var obj = new SceneObject(_env.Context, "spinner");
        obj.SetActive(false);
        var move = obj.AddComponent<CustomPlayTransform>();
        move.isOpenRotation = true;
        move.initRotation = new Vector3(0f, 90f, 0f);
        move.valuesRotationX = AnimationCurve.Linear(0f, 0f, 1f, 40f);
        obj.SetActive(true);
        _env.Frames(2, Quarter);

        // At t = 0.5 the X curve gives 20 degrees. Quaternion products depend on order, so the
        // base must stand on the left and the curve on the right.
        var expected = QuaternionMath.Euler(0f, 90f, 0f) * QuaternionMath.Euler(20f, 0f, 0f);
        Assert.True(QuaternionMath.Angle(expected, obj.Transform.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// Both ends carry the same keys, so the gradient yields one half at any t and expected values
    /// do not depend on timing.
    /// </summary>
    private static Gradient HalfWhite()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(new Color(0.5f, 0.5f, 0.5f), 0f), new GradientColorKey(new Color(0.5f, 0.5f, 0.5f), 1f)], [new GradientAlphaKey(0.5f, 0f), new GradientAlphaKey(0.5f, 1f)]);
        return g;
    }

    private static void AddTrack(CustomPlayEffects effect, CustomPlayEffectsMateriaItem track)
    {
        // Each kind of track lives in its own list on the effect. A type without a case here is
        // not added, so a new kind needs a line of its own.
        switch (track)
        {
            case CustomPlayEffectsMaterialRange r: effect.allRange.Add(r); break;
            case CustomPlayEffectsMaterialFloat f: effect.allFloat.Add(f); break;
            case CustomPlayEffectsMaterialVector v: effect.allVector.Add(v); break;
            case CustomPlayEffectsMaterialColor c: effect.allColor.Add(c); break;
            case CustomPlayEffectsMaterialTexture t: effect.allTexture.Add(t); break;
        }
    }

    private Camera NewCamera(Vector3 position, Quaternion rotation)
    {
        // The tests do not hand the camera to the effect, so the main camera tag is what marks it
        // as the one to face.
        var obj = new SceneObject(_env.Context, "camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj.AddComponent<Camera>();
    }

    private (CustomPlayEffects Effect, MeshRenderer Renderer) NewEffect(Action<CustomPlayEffects> configure, SceneObject? parent = null)
    {
        var obj = parent is null ? new SceneObject(_env.Context, "effect") : parent.CreateChild("effect");
        // Activation comes last because enabling starts the timeline: tracks, delay and mode must
        // already be in place. Components that configure adds come after the effect, which the
        // billboard test relies on.
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(_env.Context);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _shared;
        var effect = obj.AddComponent<CustomPlayEffects>();
        configure(effect);
        obj.SetActive(true);
        return (effect, renderer);
    }
}
