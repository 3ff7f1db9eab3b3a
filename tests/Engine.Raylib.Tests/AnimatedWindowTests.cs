/*
 * Draws small scenes in a real window and checks the captured images by colour and position. Each
 * test builds its scene in code, lets frames pass through WindowScene, captures, and first
 * requires that the scene reported no problems. World points are projected through the scene's
 * camera to find the pixels to look at, so moving an object or the camera moves the check along
 * with it. One test compares two captures of a swaying skinned banner; the other looks for
 * particles, a sprite and a trail in a single capture.
 */
using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never run at the same time as
/// others in the window collection.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class AnimatedWindowTests
{
    private const int Width = 320;
    private const int Height = 240;
    /// <summary>
    /// Eight strips over the banner's two units make rows 0.25 apart: 9 rows, 18 vertices and 16
    /// triangles.
    /// </summary>
    private const int Segments = 8;

    /// <summary>
    /// Background of both scenes. The banner test also takes any pixel that differs from it as
    /// covered, so the cloth's colour must stay well away from it.
    /// </summary>
    private static readonly Color s_sky = new(0.55f, 0.7f, 0.85f);

    /// <summary>
    /// Checks the animation twice, on the bone's rotation and on the pixels, so a failure tells
    /// whether the clip did not play or the mesh did not follow its bones.
    /// </summary>
    [SkippableFact]
    public void SkinnedMesh_AnimatedByAnAnimator_ChangesItsPixelsBetweenFrames()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var camera = scene.AddCamera("camera", s_sky);
        camera.Transform.Position = new Vector3(0f, 1.5f, -5f);
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        // Shines towards +Z, away from the camera, onto the banner's front, whose normals point to
        // -Z.
        sun.Transform.Rotation = QuaternionMath.LookRotation(new Vector3(0.3f, -0.5f, 1f));
        var (banner, top) = Banner(context);

        // The top bone sways left and right over a looping second.
        Vector4[] turns = [Turn(35f), Turn(-35f), Turn(35f)];
        // The first and last keys are equal, so the loop closes without a jump. The path
        // "base/top" must match the child names that Banner gives, counted from the object that
        // carries the Animator.
        var sway = new AnimationClip(context, "sway", 1f, 30f, AnimationWrapMode.Loop, [new TransformCurve("base/top", TransformProperty.LocalRotation, [0f, 0.5f, 1f], turns)]);
        var controller = new AnimatorController(context, "banner");
        controller.AddState("Sway", sway);
        banner.SceneObject.AddComponent<Animator>().Controller = controller;

        var first = scene.Capture("skinned-first.png");
        // Read right after the first capture, so that it belongs to the pose in that image.
        var turnBefore = top.Rotation;
        scene.Frames(7);
        var later = scene.Capture("skinned-later.png");

        Assert.Empty(scene.Problems);
        Assert.True(QuaternionMath.Angle(turnBefore, top.Rotation) > 20f, $"the top bone stayed at {top.Rotation}");
        // Covered counts pixels of the first image that are not sky; changed counts pixels that
        // differ between the two, whether the cloth left them or reached them.
        var changed = 0;
        var covered = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = Pixels.At(first, x, y);
                var b = Pixels.At(later, x, y);
                changed += Pixels.Distance(a, b) > 0.1f ? 1 : 0;
                covered += Pixels.Distance(a, s_sky) > 0.05f ? 1 : 0;
            }
        }

        // Between 3840 and 38400 of the 76800 pixels: neither an empty picture nor one filled by
        // the banner.
        Assert.InRange(covered, Width * Height / 20, Width * Height / 2);
        Assert.True(changed > covered / 5, $"{changed} pixels changed of {covered} the banner covers");

        // The base row is bound to the base bone, which does not move: its pixels stay.
        var foot = camera.WorldToScreenPoint(new Vector3(0f, 0.1f, 0f));
        // At height 0.1 the point lies between rows 0 and 0.25, both with weight 0 for the top
        // bone, so the sway cannot move it.
        Pixels.Near(Pixels.At(first, (int)foot.X, (int)foot.Y), Pixels.At(later, (int)foot.X, (int)foot.Y), 0.02f, "banner foot");
    }

    /// <summary>
    /// Puts the renderers into one lit, fogged scene, which also shows whether they disturb each
    /// other. The positions set here are used again by the checks at the end, so change them
    /// together.
    /// </summary>
    [SkippableFact]
    public void Showcase_ParticlesLinesTrailAndSprite_DrawOverALitScene()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        context.RenderSettings.Fog = true;
        context.RenderSettings.FogMode = FogMode.Exponential;
        context.RenderSettings.FogDensity = 0.03f;
        // Same colour as the background, so distant surfaces fade into the sky.
        context.RenderSettings.FogColor = s_sky;
        var camera = scene.AddCamera("camera", s_sky);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -8f), QuaternionMath.Euler(15f, 0f, 0f));
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Transform.Rotation = QuaternionMath.LookRotation(new Vector3(-0.4f, -1f, 0.5f));
        var torch = new SceneObject(context, "torch").AddComponent<Light>();
        torch.Type = LightType.Point;
        torch.Color = new Color(1f, 0.5f, 0.1f);
        torch.Intensity = 2f;
        torch.Range = 5f;
        torch.Transform.Position = new Vector3(-2f, 1f, 0f);

        var shaders = context.Rendering.Shaders;
        var ground = Add(context, "ground", PrimitiveMeshes.Plane(context), new Material(context, shaders.Lit, "grass") { Color = new Color(0.35f, 0.6f, 0.3f) });
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        var stone = new Material(context, shaders.Lit, "stone") { Color = new Color(0.6f, 0.58f, 0.55f) };
        for (var i = 0; i < 5; i++)
        {
            // Pillars at x -4, -2, 0, 2 and 4. The rope below has its points at the same x and z.
            Add(context, $"pillar {i}", PrimitiveMeshes.Cube(context), stone).Transform.SetPositionAndRotation(new Vector3((i * 2f) - 4f, 0.75f, 4f), Quaternion.Identity);
        }

        Add(context, "orb", PrimitiveMeshes.Sphere(context), new Material(context, shaders.Lit, "orb") { Color = new Color(0.3f, 0.4f, 0.9f) }).Transform.Position = new Vector3(1.5f, 0.6f, 0f);

        var fire = new SceneObject(context, "fire");
        // Turns the emitter's forward axis to +Y, so that the sparks rise to the place checked
        // above the fire.
        fire.Transform.SetPositionAndRotation(new Vector3(-2f, 0.2f, 0f), QuaternionMath.LookRotation(Vector3.UnitY));
        var sparks = fire.AddComponent<ParticleSystem>();
        // A fixed seed gives the same sparks in each run; it has to be set before Simulate emits
        // any.
        sparks.UseAutoRandomSeed = false;
        sparks.RandomSeed = 5;
        sparks.Main.StartLifetime = new MinMaxCurve(0.6f, 1.2f);
        sparks.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
        sparks.Main.StartSize = new MinMaxCurve(0.15f, 0.35f);
        sparks.Main.StartColor = new MinMaxGradient(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.05f));
        sparks.Shape.Angle = 15f;
        sparks.Shape.Radius = 0.2f;
        sparks.Emission.RateOverTime = 60f;
        sparks.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        fire.AddComponent<ParticleSystemRenderer>();
        // Runs the system one second ahead, so the picture does not depend on sparks from the few
        // frames stepped below. At 60 a second, about 60 have been emitted by then, some of them
        // already gone.
        sparks.Simulate(1f);
        sparks.Play();

        var rope = new SceneObject(context, "rope").AddComponent<LineRenderer>();
        rope.SetPositions([new Vector3(-4f, 1.5f, 4f), new Vector3(-2f, 1.2f, 4f), new Vector3(0f, 1.5f, 4f), new Vector3(2f, 1.2f, 4f), new Vector3(4f, 1.5f, 4f)]);
        rope.StartWidth = rope.EndWidth = 0.08f;
        rope.StartColor = new Color(0.4f, 0.25f, 0.1f);
        rope.EndColor = new Color(0.7f, 0.5f, 0.2f);

        var comet = new SceneObject(context, "comet");
        comet.Transform.Position = new Vector3(3f, 2f, 1f);
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.9f);
        trail.EndColor = new Color(0.5f, 0.8f, 1f, 0f);

        var flagTexture = new Texture2D(context, 16, 16, TextureFormat.Rgba32, "flag");
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Squares of four texels: (0,0) gives 0 and is red, (5,0) gives 1 and is white,
                // (5,5) gives 2 and is red again.
                flagTexture.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? new Color32(220, 40, 40) : new Color32(250, 250, 250));
            }
        }

        // Without blending between texels, the squares keep the pure red and white that the checks
        // look for.
        flagTexture.FilterMode = FilterMode.Point;
        flagTexture.Apply();
        var sign = new SceneObject(context, "sign").AddComponent<SpriteRenderer>();
        // Sixteen texels at 16 per unit make one unit, with the pivot at the bottom centre. Placed
        // at (3.5, 0, 2), the sign reaches from y 0 to 1, and its middle is the point checked
        // below.
        sign.Sprite = Sprite.Create(flagTexture, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0f), 16f);
        sign.Transform.Position = new Vector3(3.5f, 0f, 2f);

        // The trail is built from where the comet has been, so a frame is stepped after each move.
        // The comet goes from x 3 down to 0.3 while y swings by at most 0.4 around 2.
        for (var i = 0; i < 10; i++)
        {
            comet.Transform.Position = new Vector3(3f - (i * 0.3f), 2f + (MathF.Sin(i * 0.6f) * 0.4f), 1f);
            scene.Step();
        }

        var image = scene.Capture("showcase.png");

        Assert.Empty(scene.Problems);

        // Warm sparks above the fire, the checked sign, the rope across the pillars, the trail behind the comet.
        var above = camera.WorldToScreenPoint(new Vector3(-2f, 1.2f, 0f));
        Assert.True(CountNear(image, (int)above.X, (int)above.Y, 20, c => c.R > 0.7f && c.B < 0.45f) > 5, "no sparks above the fire");
        var board = camera.WorldToScreenPoint(new Vector3(3.5f, 0.5f, 2f));
        Assert.True(CountNear(image, (int)board.X, (int)board.Y, 10, c => c.R > 0.6f && c.G < 0.3f) > 3, "no red squares on the sign");
        Assert.True(CountNear(image, (int)board.X, (int)board.Y, 10, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 3, "no white squares on the sign");
        // The comet ends at x 0.3, having come from the right, so 0.6 further right lies on its
        // trail. It passed x 0.9 at a height of about 1.65 and ends at about 1.69, which the
        // search radius easily takes in.
        var head = camera.WorldToScreenPoint(comet.Transform.Position + new Vector3(0.6f, 0f, 0f));
        Assert.True(CountNear(image, (int)head.X, (int)head.Y, 12, c => c.R > 0.8f && c.G > 0.85f && c.B > 0.9f) > 3, "no trail behind the comet");
    }

    /// <summary>
    /// A rotation about Z, the axis the camera looks along, so the banner sways sideways in the
    /// picture. Packed in the order x, y, z, w for the rotation curve's keys.
    /// </summary>
    private static Vector4 Turn(float degrees)
    {
        var q = QuaternionMath.Euler(0f, 0f, degrees);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>
    /// Searches a square, not a circle, without its last row and column: radius 10 gives 20 by 20
    /// pixels. It is cut off at the image's edges, so a centre far outside gives 0, and the image
    /// must be Width by Height.
    /// </summary>
    private static int CountNear(Texture2D image, int cx, int cy, int radius, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, cy - radius); y < Math.Min(Height, cy + radius); y++)
        {
            for (var x = Math.Max(0, cx - radius); x < Math.Min(Width, cx + radius); x++)
            {
                count += match(Pixels.At(image, x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    private static MeshRenderer Add(EngineContext context, string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(context, name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    // A banner two units high on a pole: rows of vertices from the base bone (at the foot) to the top bone
    // (one unit up), weighted between them by height.
    private static (SkinnedMeshRenderer Renderer, Transform Top) Banner(EngineContext context)
    {
        // The root stays at the origin with the bones below it, base at the foot and top one unit
        // higher. The names form the path used by the clip.
        var root = new SceneObject(context, "banner");
        var bottom = root.CreateChild("base").Transform;
        var top = bottom.SceneObject.CreateChild("top").Transform;
        top.LocalPosition = new Vector3(0f, 1f, 0f);

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        for (var row = 0; row <= Segments; row++)
        {
            var height = 2f * row / Segments;
            // Share of the top bone: 0 up to height 0.5, 0.5 at height 1, and 1 from 1.5 upwards.
            // The base bone gets the rest, so the two always add up to 1 and the cloth bends
            // smoothly around the joint.
            var up = Math.Clamp(height - 0.5f, 0f, 1f);
            foreach (var x in new[] { -0.6f, 0.6f })
            {
                positions.Add(new Vector3(x, height, 0f));
                normals.Add(-Vector3.UnitZ);
                weights.Add(new BoneWeight { BoneIndex0 = 0, Weight0 = 1f - up, BoneIndex1 = 1, Weight1 = up });
            }

            if (row > 0)
            {
                // First vertex of the row below; each row adds a left and a right one. Row 1 gives
                // b = 0 and the triangles 0, 2, 3 and 0, 3, 1. The foot row has nothing below it
                // and adds none.
                var b = (row - 1) * 2;
                indices.AddRange([b, b + 2, b + 3, b, b + 3, b + 1]);
            }
        }

        var mesh = new Mesh(context, "banner mesh");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetTriangles(indices, 0);
        mesh.SetBoneWeights(weights.ToArray());
        // Taken while the bones are in their rest pose; after a sway they would fix the bent pose
        // as the undeformed one. The order, base then top, must agree with the bone indices 0 and
        // 1 in the weights and with the renderer's Bones.
        mesh.SetBindposes([bottom.WorldToLocalMatrix, top.WorldToLocalMatrix]);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [bottom, top];
        var cloth = new Material(context, context.Rendering.Shaders.Lit, "cloth") { Color = new Color(0.8f, 0.15f, 0.2f) };
        cloth.SetFloat("_Cull", 0f);
        renderer.SharedMaterial = cloth;
        return (renderer, top);
    }
}
