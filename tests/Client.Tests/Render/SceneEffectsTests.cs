/*
 * Tests the small scene and sprite components one by one in a test environment without a window.
 * Most tests build a few objects, set public fields, step a known number of frames and compare the
 * resulting material values, sprites, transforms or sorting orders. Sixty default frames make one
 * second, which is the basis for the frame counts used. Several components keep static state such
 * as an instance or a cached plugin, so the class belongs to the static state collection. Where
 * setup happens on activation, the object is kept inactive until its fields are filled.
 */
using System.Numerics;
using Waystone.Client.Platform;
using Waystone.Client.Render;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI;

namespace Waystone.Client.Tests.Render;

/// <summary>The small scene and sprite effects: light records, bars, damage numbers, sprite and shader animations, sorting, motion, lines, brightness.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SceneEffectsTests : IDisposable
{
    private const float Frame = (float)TestEnvironment.FrameSeconds;

    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void SceneLight_SetsEveryValue_AndKeepsTheLightsOwnKindsForUnknownOnes()
    {
        var light = new SceneObject(_env.Context, "lamp").AddComponent<Light>();
        // The kinds are stored as plain numbers: type 2 must become Point, renderMode 1 ForcePixel
        // and shadows 2 Soft. The mask 0b1010 selects layers 1 and 3.
        var record = new SceneLight
        {
            type = 2, pos = new Vector3(1f, 2f, 3f), r = new Quaternion(0f, 0.7071068f, 0f, 0.7071068f), Color = new Color(1f, 0.5f, 0.25f),
            Range = 7f, SpotAngle = 40f, Intensity = 2.5f, bounceIntensity = 0.3f, renderMode = 1, shadows = 2,
            shadowBias = 0.01f, shadowNormalBias = 0.2f, shadowNearPlane = 0.3f, shadowStrength = 0.6f, layerMask = 0b1010,
        };

        record.Apply(light);
        Assert.Equal(
            (LightType.Point, new Color(1f, 0.5f, 0.25f), 7f, 40f, 2.5f, 0.3f, LightRenderMode.ForcePixel, LightShadows.Soft, 0.01f, 0.2f, 0.3f, 0.6f, 0b1010),
            (light.Type, light.Color, light.Range, light.SpotAngle, light.Intensity, light.BounceIntensity, light.RenderMode, light.Shadows, light.ShadowBias, light.ShadowNormalBias, light.ShadowNearPlane, light.ShadowStrength, light.CullingMask));
        Assert.Equal(new Vector3(1f, 2f, 3f), light.Transform.Position);
        // The dot product of two unit quaternions is 1 for equal rotations, so this allows for
        // rounding.
        Assert.True(Quaternion.Dot(record.r, light.Transform.Rotation) > 0.9999f);

        // A hand-edited file: kinds out of range and a zero rotation leave the light usable.
        new SceneLight { type = 9, renderMode = -1, shadows = 7, r = default, Intensity = 1f }.Apply(light);
        // The kinds are still those of the first record, because 9, -1 and 7 match no value and
        // leave the light's own setting.
        Assert.Equal((LightType.Point, LightRenderMode.ForcePixel, LightShadows.Soft), (light.Type, light.RenderMode, light.Shadows));
        // A quaternion of four zeros is no rotation at all, so identity takes its place.
        Assert.Equal(Quaternion.Identity, light.Transform.Rotation);
        // A missing light must be ignored without an exception.
        record.Apply(null);
    }

    [Fact]
    public void ProbeRecords_ApplyOnlyToObjectsThatHaveTheProbe_AndAReflectionOnlyWithItsTexture()
    {
        var context = _env.Context;
        var probeObject = new SceneObject(context, "probe");
        var probe = probeObject.AddComponent<ReflectionProbe>();
        var baked = Texture2D.Solid(context, new Color32(10, 20, 30));
        var record = new SceneReflectionProbe { Intensity = 0.5f, importance = 3, boxSize = new Vector3(4f, 5f, 6f), boxOffset = new Vector3(0f, 1f, 0f), pos = new Vector3(2f, 0f, 0f) };

        // The record has no texture yet, so nothing of it may be applied: intensity stays at 1
        // although the record says 0.5.
        record.Apply(probeObject);
        Assert.Null(probe.BakedTexture);
        Assert.Equal(1f, probe.Intensity);

        record.bakedTexture = baked;
        record.Apply(probeObject);
        Assert.Equal((0.5f, 3, new Vector3(4f, 5f, 6f), new Vector3(0f, 1f, 0f), new Vector3(2f, 0f, 0f)), (probe.Intensity, probe.Importance, probe.Size, probe.Center, probe.Transform.Position));
        Assert.Same(baked, probe.BakedTexture);

        var groupObject = new SceneObject(context, "probes");
        var group = groupObject.AddComponent<LightProbeGroup>();
        var probes = new SceneLightProbeGroup { pos = new Vector3(0f, 3f, 0f), probePositions = [Vector3.One], dering = false };
        probes.Apply(groupObject);
        // An object without a probe group is skipped without an exception.
        probes.Apply(new SceneObject(context, "bare"));
        // This object has no reflection probe. Had the record been applied anyway, the object
        // would stand at (2, 0, 0), which the next assertion would notice.
        record.Apply(groupObject);
        Assert.Equal(new Vector3(0f, 3f, 0f), group.Transform.Position);

        // The probes themselves are carried only.
        Assert.Empty(group.ProbePositions);
        // The record says false, yet the group keeps its own value.
        Assert.True(group.Dering);
    }

    [Fact]
    public void SpriteBar_CutsItsSpritesOutOfTheAtlas_OnItsOwnMaterialOrThroughTheSharedBlock()
    {
        var context = _env.Context;
        var atlas = new Texture2D(context, 256, 128, TextureFormat.Rgba32, "bars");
        var fill = Sprite.Create(atlas, new Rect(0f, 0f, 128f, 32f), new Vector2(0.5f, 0.5f), name: "fill");
        var back = Sprite.Create(atlas, new Rect(128f, 64f, 64f, 16f), new Vector2(0.5f, 0.5f), name: "back");
        var shared = new Material(context, context.Rendering.Shaders.Unlit, "bar");

        // Builds a bar on the shared material. The object stays inactive until sprites and
        // percentage are set, because activation is when the bar writes them to its material or
        // block.
        QVSpriteRenderComponent Bar(string name)
        {
            var obj = new SceneObject(context, name);
            obj.SetActive(false);
            obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
            var bar = obj.AddComponent<QVSpriteRenderComponent>();
            (bar.sprite, bar.spriteBack, bar.percent) = (fill, back, 0.75f);
            obj.SetActive(true);
            return bar;
        }

        var own = Bar("own");
        var material = own.material!;
        // By default the bar works on a material of its own and puts it on the renderer in place
        // of the shared one.
        Assert.NotSame(shared, material);
        Assert.Same(material, own.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Position and size as fractions of the 256 by 128 atlas: 128 / 256 = 0.5 wide and 32 /
        // 128 = 0.25 high, starting at the origin.
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 0.25f), material.GetVector("_Offset"));
        // The back sprite starts at 128 / 256 and 64 / 128, both 0.5, and measures 64 / 256 = 0.25
        // by 16 / 128 = 0.125.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.125f), material.GetVector("_OffsetBack"));
        // No fade sprite was given, so its offset must not be written at all.
        Assert.False(material.Properties.Has(QVSpriteRenderComponent.OffsetFadeId));
        Assert.Same(atlas, material.GetTexture("_MainTex"));
        // The shader value is the percentage minus one half: 0.75 becomes 0.25.
        Assert.Equal(0.25f, material.GetFloat("_Percent"));

        // The added amount is too small for a float near 0.75, so the percentage is unchanged and
        // the value below stays 0.25.
        own.SetPercent(0.75f + 1e-9f);
        own.SetColor(Color.Red);
        Assert.Equal(0.25f, material.GetFloat("_Percent"));
        own.SetPercent(0.2f);
        Assert.Equal((0.2f - 0.5f, Color.Red), (material.GetFloat("_Percent"), material.GetColor("_Color")));

        // Through the block the shared material stays untouched.
        QVSpriteRenderComponent.useMaterialProperty = false;
        // The switch is static and read when a bar is set up, so this bar uses a property block
        // while the first one keeps its material.
        var blocked = Bar("blocked");
        var block = blocked.GetComponent<MeshRenderer>()!.PropertyBlock!;
        Assert.Same(shared, blocked.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal((0.25f, new Vector4(0f, 0f, 0.5f, 0.25f)), (block.GetFloat("_Percent"), block.GetVector("_Offset")));
        // A write to the shared material would have changed each object that uses it.
        Assert.False(shared.Properties.Has(QVSpriteRenderComponent.PercentId));

        SceneObject.DestroyImmediate(own.SceneObject);
        // The bar owns the copy it made, so destroying the bar must destroy that material too.
        Assert.False(EngineObject.IsAlive(material));
    }

    [Fact]
    public void DamageNumbers_OneQuadPerCharacterFromACentredPen_MissingCharactersStayAtTheOrigin()
    {
        var context = _env.Context;
        var digits = new Texture2D(context, 64, 32, TextureFormat.Rgba32, "digits");
        var sheet = new SpriteAtlas(context, "piaoxue");
        sheet.Add(Sprite.Create(digits, new Rect(0f, 0f, 16f, 32f), Vector2.Zero, name: "1"));
        sheet.Add(Sprite.Create(digits, new Rect(16f, 0f, 32f, 32f), Vector2.Zero, name: "2"));
        // Its name also starts with 2. The first sprite for a character wins, as the check for x =
        // 16 instead of 48 shows.
        sheet.Add(Sprite.Create(digits, new Rect(48f, 0f, 16f, 16f), Vector2.Zero, name: "2 again"));
        // LoadSprite looks the sheet up by this path, so it has to be registered beforehand.
        context.Resources.Register(Piaoxue.ResourcePath, _ => sheet);
        var numbers = Piaoxue.Instance;
        numbers.LoadSprite();
        Assert.Same(digits, numbers.texture);
        Assert.Equal(16f, numbers.sps['2'].Rect.X);

        var mesh = numbers.GetBloodMesh("21x1", Color.Red, Color.Yellow);

        // Four characters: the pen starts at -(16 >> 3) = -2; "2" is one unit wide, "1" half; "x" has no sprite.
        Vector3[] positions =
        [
            new(-2f, 0.5f, 0f), new(-2f, -0.5f, 0f), new(-1f, 0.5f, 0f), new(-1f, -0.5f, 0f),
            new(-1f, 0.5f, 0f), new(-1f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(-0.5f, -0.5f, 0f),
            Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero,
            new(-0.5f, 0.5f, 0f), new(-0.5f, -0.5f, 0f), new(0f, 0.5f, 0f), new(0f, -0.5f, 0f),
        ];
        // The missing "x" still takes up four vertices but does not move the pen: the last "1"
        // starts at -0.5, where the previous one ended.
        Assert.Equal(positions, mesh.Vertices);
        // The "2" covers pixels 16 to 48 of a 64 wide texture, so u runs from 0.25 to 0.75. The
        // corner order is top left, bottom left, top right, bottom right.
        Assert.Equal([new(0.25f, 1f), new(0.25f, 0f), new(0.75f, 1f), new(0.75f, 0f)], mesh.Uv[..4]);
        // Two triangles per quad; the second quad repeats the pattern with 4 added to each index.
        Assert.Equal([0, 3, 1, 0, 2, 3, 4, 7, 5, 4, 6, 7], mesh.Triangles[..12]);
        // Sixteen vertices are four quads of six indices, 24 in all, including the quad for the
        // missing character.
        Assert.Equal(16 * 6 / 4, mesh.Triangles.Length);
        Color32 red = Color.Red;
        Color32 yellow = Color.Yellow;
        // The first colour goes to the two upper corners and the second to the two lower ones,
        // giving a vertical gradient.
        Assert.Equal([red, yellow, red, yellow], mesh.Colors32[..4]);
        // Empty text gives an empty mesh, not null.
        Assert.Empty(numbers.GetBloodMesh(string.Empty, Color.Red, Color.Red).Vertices);
    }

    [Fact]
    public void ShaderAnim_CountsSecondsOnItsOwnMaterial_AndEndsAfterItsLifeUnlessHeld()
    {
        var context = _env.Context;
        var shared = new Material(context, context.Rendering.Shaders.Unlit, "glint");
        var obj = new SceneObject(context, "icon");
        // Kept inactive until the image has its material, since the animation swaps in its own
        // copy when it becomes active.
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        image.Material = shared;
        var anim = obj.AddComponent<ShaderAnim>();
        anim.lift_time = 100f;
        obj.SetActive(true);
        var material = image.Material!;
        Assert.NotSame(shared, material);

        anim.StartAnim(false);
        // StartAnim writes the start values at once, before any frame runs.
        Assert.Equal((0f, 0f), (material.GetFloat("_TimeGo"), material.GetFloat("_StopAtLast")));
        _env.Frames(3);
        Assert.Equal(3 * Frame, material.GetFloat("_TimeGo"), 4);
        // Seven frames make about 0.117 s and three made 0.05 s, so the life of 100 runs out in
        // between. Afterwards -1 marks the animation as not running.
        _env.Frames(4);
        Assert.Equal(-1f, material.GetFloat("_TimeGo"));
        Assert.Equal(-1f, anim.tstart);

        anim.StartAnim(true);
        // Twelve frames are 0.2 s, well past the life, but a held animation goes on counting.
        _env.Frames(12);
        Assert.Equal((12 * Frame, 1f), (material.GetFloat("_TimeGo"), material.GetFloat("_StopAtLast")), new ToleranceComparer());
        anim.StopAnim();
        // The material is checked after one more frame, which gives the component the chance to
        // write the stopped value.
        _env.Frames(1);
        Assert.Equal(-1f, material.GetFloat("_TimeGo"));
        Assert.False(shared.Properties.Has(ShaderAnim.TimeGoId));
    }

    [Fact]
    public void SpriteEffect_StepsEveryInterval_LoopsOrHidesAndCallsBackOnce()
    {
        var context = _env.Context;
        var frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(Texture2D.Solid(context, new Color32((byte)i, 0, 0)), name: "f" + i)).ToArray();
        var image = new SceneObject(context, "burst").AddComponent<Image>();
        var effect = image.SceneObject.AddComponent<SpriteEffect>();
        effect.sprites = frames;
        // Two and a half frames: each sprite shows for three.
        effect.interval = 2.5f * Frame;
        _env.Frames(1);
        // Before Play the image is made fully transparent, so an idle effect shows nothing.
        Assert.Equal(0f, image.Color.A);

        var done = 0;
        effect.Play(() => done++);
        // The first sprite appears inside Play itself, without waiting for a frame.
        Assert.Equal((1f, frames[0]), (image.Color.A, image.OverrideSprite));
        var seen = new List<Sprite?>();
        for (var i = 0; i < 10; i++)
        {
            _env.Step();
            seen.Add(image.OverrideSprite);
        }

        Assert.Equal(1, done);
        Assert.Equal(0f, image.Color.A);
        Assert.False(effect.isStart);
        // The third frame is the first to pass 2.5, so the first sprite is seen after two steps.
        // Each change restarts the count without carrying the remainder over, so the others last
        // three frames; the ninth step ends the run.
        Assert.Equal([frames[0], frames[0], frames[1], frames[1], frames[1], frames[2], frames[2], frames[2]], seen[..8]);

        effect.loop = true;
        effect.Play();
        // Nine frames are one full round of three sprites, so the loop is back at the first. The
        // callback count stays at 1 because looping does not finish.
        _env.Frames(9);
        Assert.Equal((1, true, frames[0]), (done, effect.isStart, image.OverrideSprite));

        effect.Clear();
        Assert.Equal((false, 0f), (effect.isStart, image.Color.A));
        Assert.Null(image.OverrideSprite);
    }

    [Fact]
    public void AnimSprite_ShowsTwelveSpritesASecondOfGameTime_AndNothingWithoutACount()
    {
        var context = _env.Context;
        var frames = Enumerable.Range(0, 5).Select(i => Sprite.Create(Texture2D.Solid(context, new Color32((byte)i, 0, 0)), name: "s" + i)).ToArray();
        var image = new SceneObject(context, "coin").AddComponent<Image>();
        var anim = image.SceneObject.AddComponent<AnimSprite>();
        anim.sprites = frames;
        _env.Frames(30);
        // With a count of 0 the five sprites are ignored.
        Assert.Null(image.Sprite);

        anim.count = 3;
        for (var i = 0; i < 40; i++)
        {
            _env.Step();
            // The sprite follows the global game time, not the time since the component started.
            // At 0.6 s, 0.6 * 12 = 7.2 is cut to 7, and 7 % 3 selects sprite 1.
            var expected = (int)((long)(context.Time.GameTimeAsDouble * 12) % 3);
            Assert.Same(frames[expected], image.Sprite);
        }

        anim.count = 0;
        anim.SetIndex(4);
        // There are five sprites, so index 9 is out of range and the one at index 4 stays.
        anim.SetIndex(9);
        Assert.Same(frames[4], image.Sprite);
    }

    [Fact]
    public void ParticleDelay_HoldsItsSystemsForTheDelay_AndDisablingCancelsTheStart()
    {
        var context = _env.Context;
        var system = new SceneObject(context, "sparks").AddComponent<ParticleSystem>();
        // The system is already playing, so the check after activation shows that the delay stops
        // it.
        system.Play();
        var holder = new SceneObject(context, "delay");
        holder.SetActive(false);
        var delay = holder.AddComponent<ParticleDelay>();
        delay.m_ParticleSystems = [system];
        delay.m_delayTime = 0.5f;
        holder.SetActive(true);
        Assert.False(system.IsPlaying);

        // Twenty frames are 0.33 s, short of the 0.5 s delay; the fifteen that follow bring it to
        // 0.58 s.
        _env.Frames(20);
        Assert.False(system.IsPlaying);
        _env.Frames(15);
        Assert.True(system.IsPlaying);

        // Switching off and on starts a new delay. It is cut off after ten frames, and a full
        // second later the system must still be silent.
        holder.SetActive(false);
        holder.SetActive(true);
        _env.Frames(10);
        holder.SetActive(false);
        _env.Frames(60);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void SortingComponents_PutTheirRenderersAtTheirOrders()
    {
        var context = _env.Context;
        var root = new SceneObject(context, "effect");
        var mesh = root.AddComponent<MeshRenderer>();
        var child = new SceneObject(context, "child");
        child.Transform.SetParent(root.Transform, false);
        var line = child.AddComponent<LineRenderer>();
        var sparks = new SceneObject(context, "sparks");
        sparks.AddComponent<ParticleSystem>();
        // The particle system is sorted through the renderer on its own object.
        var sparksRenderer = sparks.AddComponent<MeshRenderer>();

        var modifier = root.AddComponent<RenderQueueModifier>();
        modifier.offetQueue = 4;
        _env.Frames(1);
        // The modifier reaches the renderer on its own object and the one on the child.
        Assert.Equal((4, 4), (mesh.SortingOrder, line.SortingOrder));

        var layer = root.AddComponent<PartucleSortLayer>();
        // The null entries stand for unassigned slots and must be skipped in both lists.
        layer.renderers = [line, null];
        layer.particle = [sparks.GetComponent<ParticleSystem>(), null];
        _env.Frames(1);
        // The layer's own order of 3 replaces the 4 on the line; the mesh is not in its list and
        // keeps 4.
        Assert.Equal((4, 3, 3), (mesh.SortingOrder, line.SortingOrder, sparksRenderer.SortingOrder));
        // This call takes effect at once, without a frame.
        layer.SetSortingOrder(8);
        Assert.Equal((8, 8), (line.SortingOrder, sparksRenderer.SortingOrder));

        var change = root.AddComponent<SortOrderChange>();
        change.order = 42;
        _env.Frames(1);
        Assert.Equal(42, mesh.SortingOrder);
    }

    [Fact]
    public void EffectLoopTools_RestartsItsObjectEveryLoopTime_ForItsNumberOfLoops()
    {
        var obj = new SceneObject(_env.Context, "loop");
        var loop = obj.AddComponent<EffectLoopTools>();
        // Counts how often the object is enabled, which makes each restart visible from outside.
        var restarts = obj.AddComponent<EnableCounter>();
        (loop.loopTimes, loop.loopTime) = (3, 10 * Frame);
        _env.Frames(9);
        Assert.Equal(0, loop.Loops);

        // With the nine before, 69 frames would be enough for six restarts, so stopping at three
        // comes from the loop limit.
        _env.Frames(60);
        Assert.Equal(3, loop.Loops);
        // One enable when the counter was added to the active object, and one for each restart.
        Assert.Equal(1 + 3, restarts.Enables);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void MotionTransform_MovesAndTurnsInItsOwnSpace_OrSwaysOnASine()
    {
        var context = _env.Context;
        var mover = new SceneObject(context, "mover").AddComponent<MotionTransform>();
        mover.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        mover.moveSpeed = new Vector3(0f, 0f, 1f);
        mover.rotateSpeed = new Vector3(0f, 30f, 0f);
        _env.Frames(60);
        // In one second the mover covers one unit, but it turns by 30 degrees on the way. The path
        // is an arc, so the straight distance is about 0.99 and the bounds leave room for that.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0f), mover.Transform.Position) > 0.9f);
        Assert.True(mover.Transform.Position.X > 0.8f, $"moved along its own forward, which faced +x: {mover.Transform.Position}");
        // It started at 90 degrees and turned 30 degrees a second for one second.
        Assert.Equal(120f, mover.Transform.EulerAngles.Y, 1);

        var sway = new SceneObject(context, "sway").AddComponent<MotionTransform>();
        sway.sinRange = new Vector3(0f, 2f, 0f);
        _env.Frames(7);
        // The sine uses the total game time, which already includes the sixty frames run for the
        // mover.
        Assert.Equal(MathF.Sin(context.Time.GameTime * 5f) * 2f, sway.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Circle_PlacesItsPointsOnTheGridRadius_AndTheLineFollowsItsEnds()
    {
        var context = _env.Context;
        var circle = new SceneObject(context, "range").AddComponent<Circle>();
        var ring = circle.SceneObject.AddComponent<LineRenderer>();
        // Four segments need five points, because the last repeats the first to close the ring.
        circle.n = 4;
        circle.ShowCircle(4f, 2f);
        Vector3[] expected = [new(0f, 1f, 0f), new(1f, 0f, 0f), new(0f, -1f, 0f), new(-1f, 0f, 0f), new(0f, 1f, 0f)];
        Assert.Equal(5, ring.PositionCount);
        for (var k = 0; k < expected.Length; k++)
        {
            // The points come out of floating-point trigonometry, so they are compared by distance
            // and not for equality.
            Assert.True(Vector3.Distance(expected[k], ring.GetPosition(k)) < 1e-5f, $"point {k}: {ring.GetPosition(k)}");
        }

        // A zero second argument and then a negative n must not throw, and the line still has its
        // five points afterwards.
        circle.ShowCircle(4f, 0f);
        circle.n = -3;
        circle.ShowCircle(1f, 1f);
        Assert.Equal(5, ring.PositionCount);

        var from = new SceneObject(context, "from");
        from.Transform.Position = new Vector3(1f, 2f, 3f);
        var line = from.AddComponent<LineRenderer>();
        // The component writes points 0 and 1, so the line gets room for both.
        line.PositionCount = 2;
        var to = new SceneObject(context, "to");
        to.Transform.Position = new Vector3(-4f, 0f, 5f);
        from.AddComponent<DrawLineMgr>().p1 = to.Transform;
        _env.Frames(1);
        // Point 0 follows the object that carries the component, point 1 the transform in p1, both
        // in world coordinates.
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(-4f, 0f, 5f)), (line.GetPosition(0), line.GetPosition(1)));
    }

    [Fact]
    public void ScreenBrightness_FindsThePluginOnce_AndSendsItTheValueOn225Steps()
    {
        // The fake host answers the plugin's getInstance call and records the calls, so the test
        // can check what would have reached Android.
        var host = new FakeAndroidHost();
        var plugin = host.NewObject(ScreenBrightness.DefaultClassName + "#instance");
        host.DefineClass(ScreenBrightness.DefaultClassName).Answer(AndroidJavaNames.GetInstanceMethod, plugin);
        using var env = new TestEnvironment(host);

        ScreenBrightness.SetScreenBrightness(0.5f);
        ScreenBrightness.SetScreenBrightness(1f);
        ScreenBrightness.SetScreenBrightness(float.NaN);

        // Three calls led to one lookup, so the plugin object found first is kept and used again.
        var lookUp = Assert.Single(host.CallsTo(AndroidJavaNames.GetInstanceMethod));
        Assert.Equal([ScreenBrightness.InstanceKey], lookUp.Arguments);
        // 0.5 * 225 = 112.5 is sent as 112, and 1 as 225. NaN has no entry, so it was dropped
        // before reaching the plugin.
        Assert.Equal([112, 225], host.CallsTo(ScreenBrightness.SetMethod).Select(c => (int)c.Arguments[0]!));
        Assert.Same(plugin, ScreenBrightness.ajObject);

        // A desktop has no plugin: nothing happens and nothing fails.
        using var desktop = new TestEnvironment();
        ScreenBrightness.SetScreenBrightness(0.3f);
        // The plugin kept from the Android environment must not survive into the new one.
        Assert.Null(ScreenBrightness.ajObject);
    }

    [Fact]
    public void NamePlates_AreChildrenInPlace_TextsOnTheNameLayerWithOneSharedOutlineMaterial()
    {
        var context = _env.Context;
        var parent = new SceneObject(context, "villager");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        // A scale other than 1 makes it visible whether the plates are placed in the parent's
        // space or in the world.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        // Without the outline shader the text still comes, with no material and an error logged.
        var early = BillBoard.AddText("name", parent.Transform, new Vector3(0f, 2f, 0f), Vector3.One);
        Assert.Null(early.mat);
        Assert.True(_env.Logged(Waystone.Engine.LogLevel.Error, "Outline"));

        // The material code finds the shader by its name, so this minimal one called Outline is
        // enough.
        context.Rendering.Shaders.Load("#shader Outline\n#pass Text\n#vertex\nvoid main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }\n#fragment\nvoid main() { }\n", "outline.shader");
        var name = BillBoard.AddText("name", parent.Transform, new Vector3(0f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var title = BillBoard.AddText("title", parent.Transform, new Vector3(0f, 2.5f, 0f), Vector3.One);
        var icon = BillBoard.AddSprite("icon", parent.Transform, new Vector3(1f, 2f, 0f), Vector3.One);

        Assert.Equal((BillBoard.TextLayer, 0), (name.SceneObject.Layer, icon.SceneObject.Layer));
        Assert.Same(parent.Transform, name.Transform.Parent);
        // The offset is local: a height of 2 under a parent scaled by 2 gives 4.
        Assert.Equal(new Vector3(10f, 4f, 0f), name.Transform.Position);
        // The scale is also taken as local and is not corrected for the parent's.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), name.Transform.LocalScale);
        Assert.Equal(new Vector3(12f, 4f, 0f), icon.Transform.Position);
        Assert.NotNull(name.mat);
        // Both texts share one material. The earlier failure was not remembered, or the name would
        // have none now.
        Assert.Same(name.mat, title.mat);
        Assert.Same(name.mat, BillBoard.GetTextMat());
        Assert.Equal("Outline", name.mat!.Shader!.Name);
    }

    [Fact]
    public void GravityBackground_LeansWithTheSmoothedAcceleration_WithinItsOffsets()
    {
        var context = _env.Context;
        var obj = new SceneObject(context, "background");
        obj.AddComponent<Waystone.Engine.Transforms.RectTransform>();
        var background = obj.AddComponent<GravityBackground>();
        Assert.Same(background, GravityBackground.Instance);
        // Frame time over 0.05 gives one third, the part of the way to the new acceleration
        // covered in each frame.
        Assert.Equal((1f / 60f) / 0.05f, background.LowPassFilterFactor, 5);

        // Held flat (y = -0.5 reads as level): centred, the rectangle spans its offsets evenly.
        context.Input.Acceleration = new Vector3(0f, -0.5f, 0f);
        // Two hundred frames are far more than the filter needs to settle.
        _env.Frames(200);
        var rect = (Waystone.Engine.Transforms.RectTransform)obj.Transform;
        Assert.Equal(0f, background.cur_x, 3);
        Assert.Equal(0f, background.cur_y, 3);
        // Centred means half of the full offsets of 227 and 128 on each side.
        Assert.True(Vector2.Distance(new Vector2(113.5f, 64f), rect.OffsetMax) < 0.1f, $"{rect.OffsetMax}");
        Assert.True(Vector2.Distance(new Vector2(-113.5f, -64f), rect.OffsetMin) < 0.1f, $"{rect.OffsetMin}");

        // Tipped hard to one side the lean stops at the limit, and it gets there gradually.
        context.Input.Acceleration = new Vector3(0.6f, 1f, 0f);
        _env.Frames(1);
        // One frame covers a third of the way from 0 to 0.6, which is 0.2, and the lean is twice
        // that.
        Assert.Equal(0.4f, background.cur_x, 4);
        _env.Frames(200);
        // Settled at 0.6 the lean would be 1.2, so the limit of 1 applies.
        Assert.Equal((1f, 1f), (background.cur_x, background.cur_y));
        // At full lean the upper corner takes the whole offset and the lower one none.
        Assert.True(Vector2.Distance(new Vector2(227f, 128f), rect.OffsetMax) < 0.01f, $"{rect.OffsetMax}");
        Assert.True(Vector2.Distance(Vector2.Zero, rect.OffsetMin) < 0.01f, $"{rect.OffsetMin}");
    }

    /// <summary>
    /// Compares pairs of floats with a tolerance of 1e-4 per value.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        /// <summary>
        /// Pairs that are nearly equal must have equal hashes, and a constant is the simple way to
        /// ensure that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// Counts activations, so a test can tell a restart from an object that simply stayed active.
    /// </summary>
    private sealed class EnableCounter : Behaviour
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }
}
