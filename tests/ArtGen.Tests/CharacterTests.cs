/*
 * Checks the rigged villager model: its skin, its materials and its animation clips. Each test
 * loads the GLB from the shared generator run through Load and inspects it with SharpGLTF. The
 * skin tests look at the rest pose and the vertex weights, while the clip tests compare end keys
 * or sample bone transforms over time. Bones and clips are found by name, so renaming one in the
 * generator breaks the tests that look it up.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Waystone.ArtGen.Tests.Infrastructure;

namespace Waystone.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class CharacterTests(GeneratedArt art)
{
    /// <summary>
    /// Parses the file anew on each call, so no test sees a model object that another has touched.
    /// </summary>
    private ModelRoot Load() => ModelRoot.Load(art.PathOf("models/characters/villager.glb"));

    [Fact]
    public void Character_AtRest_SkinsToTheMeshAsWritten()
    {
        // Each inverse bind matrix undoes its joint's whole rest transform (the hips' height included), so a
        // renderer that skins by the file's matrices draws the body where its vertices are.
        var skin = Assert.Single(Load().LogicalSkins);
        for (var i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            // Matrices here act on row vectors, so a vertex passes through the inverse bind first
            // and the joint's world matrix second. Swapping the factors would test a different
            // transform.
            var product = inverseBind * joint.WorldMatrix;
            Assert.True(Matrix4x4.Identity.Equals(product) || Near(product, Matrix4x4.Identity), $"{joint.Name}: inverse bind times rest is {product}");
        }
    }

    [Fact]
    public void Character_HasOneSkinOverTheWholeSkeleton()
    {
        var model = Load();
        var skin = Assert.Single(model.LogicalSkins);
        // Order matters as well as content: JOINTS_0 stores positions in this list, so 0 means
        // hips and 16 means foot_r.
        string[] bones = ["hips", "spine", "chest", "neck", "head", "upper_arm_l", "lower_arm_l", "hand_l", "upper_arm_r", "lower_arm_r", "hand_r", "upper_leg_l", "lower_leg_l", "foot_l", "upper_leg_r", "lower_leg_r", "foot_r"];
        Assert.Equal(bones, skin.Joints.Select(j => j.Name));

        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            // The largest of the four slots is tested even where its weight is zero, so unused
            // slots must hold a valid index too.
            Assert.All(joints, j => Assert.True(Math.Max(Math.Max(j.X, j.Y), Math.Max(j.Z, j.W)) < skin.JointsCount));
            Assert.All(weights, w => Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 4));
        }

        // Every bone moves some of the body, or the mesh would not follow it.
        var used = new HashSet<int>();
        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            for (var i = 0; i < joints.Count; i++)
            {
                // A bone counts as used through the X or Y slot with a weight above zero; an index
                // that merely fills a slot at weight zero does not.
                foreach (var (joint, weight) in (ReadOnlySpan<(float, float)>)[(joints[i].X, weights[i].X), (joints[i].Y, weights[i].Y)])
                {
                    if (weight > 0)
                    {
                        used.Add((int)joint);
                    }
                }
            }
        }

        Assert.Equal(Enumerable.Range(0, bones.Length).ToHashSet(), used);
    }

    [Fact]
    public void Character_HasThreeColourVariants()
    {
        var materials = Load().LogicalMaterials.Select(m => m.Name).ToList();

        Assert.Equal(["villager_blue", "villager_red", "villager_green"], materials);
        // A material without a base colour channel fails here with an exception instead of an
        // assertion message.
        Assert.All(Load().LogicalMaterials, m => Assert.True(m.FindChannel("BaseColor")!.Value.Texture.PrimaryImage.Content.IsPng));
    }

    [Theory]
    [InlineData("idle", 2.4f)]
    [InlineData("walk", 1.0f)]
    [InlineData("run", 0.66f)]
    public void Clip_LoopsWithoutASeam(string name, float duration)
    {
        var clip = Load().LogicalAnimations.Single(a => a.Name == name);

        Assert.Equal(duration, clip.Duration, 3);
        foreach (var channel in clip.Channels)
        {
            var rotation = channel.GetRotationSampler();
            if (rotation is not null)
            {
                var keys = rotation.GetLinearKeys().ToList();
                // The comparison is exact and by component, so the last key must repeat the first
                // one's quaternion, sign included; a negated quaternion would fail although it
                // stands for the same rotation.
                Assert.Equal(keys[0].Value, keys[^1].Value);
            }

            var translation = channel.GetTranslationSampler();
            if (translation is not null)
            {
                var keys = translation.GetLinearKeys().ToList();
                Assert.Equal(keys[0].Value, keys[^1].Value);
            }
        }
    }

    [Theory]
    [InlineData("walk", 0.5f)]
    [InlineData("run", 0.9f)]
    public void Gait_SwingsTheLegsWhileTheFeetStayNearTheGround(string name, float minimumSwing)
    {
        var model = Load();
        var clip = model.LogicalAnimations.Single(a => a.Name == name);
        var thigh = model.LogicalNodes.Single(n => n.Name == "upper_leg_l");
        var footL = model.LogicalNodes.Single(n => n.Name == "foot_l");
        var footR = model.LogicalNodes.Single(n => n.Name == "foot_r");
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var forward = float.MaxValue;
        var back = float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            // Sixty even samples from 0 up to, but not including, the duration: the end pose
            // repeats the first, as Clip_LoopsWithoutASeam requires.
            var t = clip.Duration * i / 60;
            var left = footL.GetWorldMatrix(clip, t).Translation;
            var right = footR.GetWorldMatrix(clip, t).Translation;
            lowest = MathF.Min(lowest, MathF.Min(left.Y, right.Y));
            // Tracks the greatest height of whichever foot is lower. With feet at 0.05 and 0.30
            // the sample counts as 0.05, so a raised swinging foot is fine while the other stays
            // down.
            highest = MathF.Max(highest, MathF.Min(left.Y, right.Y));
            var pitch = thigh.GetLocalTransform(clip, t).Rotation;
            // Turns the rest direction of the leg, straight down, by the thigh's local rotation,
            // so movement of the hips does not count as swing.
            var down = Vector3.Transform(-Vector3.UnitY, pitch);
            // Zero when the thigh points straight down and positive towards +Z: a direction of (0,
            // -0.8, 0.6) gives about 0.64 radians.
            var angle = MathF.Atan2(down.Z, -down.Y);
            forward = MathF.Min(forward, angle);
            back = MathF.Max(back, angle);
        }

        // The ankle bone sits 6 cm above the sole; the lower foot must stay within a hand of the ground.
        Assert.InRange(lowest, -0.02f, 0.12f);
        Assert.True(highest < 0.2f, $"both feet leave the ground by {highest}");
        // Since the two hold the smallest and largest angle, their difference is the full arc: at
        // least about 29 degrees for walk and 52 for run.
        Assert.True(back - forward > minimumSwing, $"the thigh swings only {back - forward} radians");
    }

    /// <summary>
    /// Compares element by element with a tolerance of 1e-5, because multiplying a matrix by its
    /// stored inverse leaves rounding errors.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
