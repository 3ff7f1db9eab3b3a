using System.Numerics;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Textures;

namespace Waystone.ArtGen.Models;

/// <summary>The skinned villager: a 17-bone skeleton, capsule limbs, and looping idle, walk and run clips played in place.</summary>
/// <remarks>About 1.85 units tall, feet on y = 0, facing +Z; its left side is +X in the file's right-handed space.</remarks>
internal static class Character
{
    public const string Name = "villager";

    /// <summary>Ground speeds (units per second) at which the walk and run strides do not slide.</summary>
    public const float WalkSpeed = 1.5f;

    public const float RunSpeed = 3.8f;

    public const int SampleRate = 30;

    private const float LegLength = 0.84f;

    public static readonly string[] Variants = ["blue", "red", "green"];

    public static readonly IReadOnlyList<Joint> Skeleton =
    [
        new("hips", -1, new(0, 0.95f, 0)),
        new("spine", 0, new(0, 0.1f, 0)),
        new("chest", 1, new(0, 0.22f, 0)),
        new("neck", 2, new(0, 0.24f, 0)),
        new("head", 3, new(0, 0.08f, 0)),
        new("upper_arm_l", 2, new(0.22f, 0.18f, 0)),
        new("lower_arm_l", 5, new(0, -0.28f, 0)),
        new("hand_l", 6, new(0, -0.25f, 0)),
        new("upper_arm_r", 2, new(-0.22f, 0.18f, 0)),
        new("lower_arm_r", 8, new(0, -0.28f, 0)),
        new("hand_r", 9, new(0, -0.25f, 0)),
        new("upper_leg_l", 0, new(0.1f, -0.05f, 0)),
        new("lower_leg_l", 11, new(0, -0.42f, 0)),
        new("foot_l", 12, new(0, -0.42f, 0)),
        new("upper_leg_r", 0, new(-0.1f, -0.05f, 0)),
        new("lower_leg_r", 14, new(0, -0.42f, 0)),
        new("foot_r", 15, new(0, -0.42f, 0)),
    ];

    public static MaterialDef Material(string variant) => new($"{Name}_{variant}", $"textures/characters/{Name}_{variant}.png");

    public static ModelDef Build()
    {
        var def = new ModelDef(Name) { Skeleton = Skeleton };
        var mb = def.Part(Material(Variants[0]));
        foreach (var extra in Variants.Skip(1))
        {
            def.ExtraMaterials.Add(Material(extra));
        }

        var rest = RestPositions();
        int J(string name) => Skeleton.Select((j, i) => (j, i)).First(p => p.j.Name == name).i;
        void Bind(string joint) => mb.Binding = (J(joint), 0, 0);
        void Limb(string joint, string region, Vector3 a, Vector3 b, float ra, float rb, int sides = 8)
        {
            Bind(joint);
            mb.Capsule(a, b, ra, rb, sides, CharacterSkin.Region(region));
        }

        var hips = rest[J("hips")];
        var chest = rest[J("chest")];
        var neck = rest[J("neck")];
        var head = rest[J("head")];

        // Body parts are squashed front to back; the torso is the wider, so it covers the pelvis where they meet.
        using (mb.Push(Matrix4x4.CreateScale(1, 1, 0.8f)))
        {
            Limb("hips", "pelvis", hips + new Vector3(0, -0.05f, 0), hips + new Vector3(0, 0.02f, 0), 0.16f, 0.16f, 10);
            // The torso bends at the chest joint: its lower half follows the spine, its upper half the chest, blended between.
            var spine = rest[J("spine")];
            mb.BindingAt = p => (J("spine"), J("chest"), Math.Clamp((p.Y - spine.Y) / (chest.Y + 0.1f - spine.Y), 0, 1));
            Limb("spine", "torso", hips + new Vector3(0, 0.08f, 0), chest + new Vector3(0, 0.12f, 0), 0.185f, 0.2f, 10);
            mb.BindingAt = null;

            // A short flared hem below the belt, so the tunic reads as clothing over the trousers.
            Bind("hips");
            mb.Prism(hips + new Vector3(0, -0.13f, 0), 0.215f, 0.19f, 0.2f, 10, CharacterSkin.Region("torso").Sub(0, 0.31f, 1, 0.15f), angle: MathF.PI / 2);
        }

        Limb("neck", "neck", neck + new Vector3(0, -0.02f, 0), head, 0.07f, 0.07f, 6);
        Limb("head", "head", head + new Vector3(0, 0.14f, 0), head + new Vector3(0, 0.22f, 0), 0.21f, 0.21f, 12);

        foreach (var side in (string[])["l", "r"])
        {
            var shoulder = rest[J("upper_arm_" + side)];
            var elbow = rest[J("lower_arm_" + side)];
            var wrist = rest[J("hand_" + side)];
            Limb("upper_arm_" + side, "upper_arm", shoulder, elbow, 0.07f, 0.06f);
            Limb("lower_arm_" + side, "lower_arm", elbow, wrist, 0.058f, 0.05f);
            Limb("hand_" + side, "hand", wrist + new Vector3(0, -0.02f, 0), wrist + new Vector3(0, -0.08f, 0.01f), 0.055f, 0.05f, 6);

            var hip = rest[J("upper_leg_" + side)];
            var knee = rest[J("lower_leg_" + side)];
            var ankle = rest[J("foot_" + side)];
            Limb("upper_leg_" + side, "upper_leg", hip, knee, 0.09f, 0.075f);
            Limb("lower_leg_" + side, "lower_leg", knee, ankle, 0.072f, 0.065f);
            Bind("foot_" + side);
            mb.Box(new Vector3(ankle.X, 0.05f, ankle.Z + 0.05f), new Vector3(0.13f, 0.1f, 0.28f), CharacterSkin.Region("boot"), CharacterSkin.Region("boot"));
        }

        def.Clips.Add(Sample("idle", 2.4f, Idle));
        def.Clips.Add(Sample("walk", 1.0f, p => Gait(p, 0.45f, 0.6f, 0.4f, 0.25f, 0.0f, 0.015f)));
        def.Clips.Add(Sample("run", 0.66f, p => Gait(p, 0.8f, 1.1f, 0.75f, 1.2f, 0.18f, 0.05f)));
        return def;
    }

    /// <summary>Bone positions in the rest pose (model space).</summary>
    public static Vector3[] RestPositions()
    {
        var positions = new Vector3[Skeleton.Count];
        for (var i = 0; i < Skeleton.Count; i++)
        {
            var j = Skeleton[i];
            positions[i] = (j.Parent < 0 ? Vector3.Zero : positions[j.Parent]) + j.Offset;
        }

        return positions;
    }

    private readonly record struct Pose(Quaternion[] Rotations, Vector3 Root);

    private static Clip Sample(string name, float duration, Func<float, Pose> pose)
    {
        var frames = (int)MathF.Round(duration * SampleRate);
        var times = new float[frames + 1];
        var rotations = Skeleton.Select(_ => new Quaternion[frames + 1]).ToArray();
        var roots = new Vector3[frames + 1];
        for (var k = 0; k <= frames; k++)
        {
            times[k] = duration * k / frames;

            // The last key repeats the first exactly, so the loop has no seam.
            var p = pose(MathF.Tau * (k % frames) / frames);
            for (var j = 0; j < Skeleton.Count; j++)
            {
                rotations[j][k] = Quaternion.Normalize(p.Rotations[j]);
            }

            roots[k] = p.Root;
        }

        return new Clip(name, times, rotations, roots);
    }

    private static Quaternion Euler(float x, float y = 0, float z = 0) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z);

    private static Pose Blank() => new(Skeleton.Select(_ => Quaternion.Identity).ToArray(), Vector3.Zero);

    private static Pose Idle(float phase)
    {
        var p = Blank();
        var breath = MathF.Sin(phase);
        var r = p.Rotations;
        r[1] = Euler(0.02f * breath);
        r[2] = Euler(0.03f * breath);
        r[4] = Euler(-0.03f * breath, 0.12f * MathF.Sin(phase + 0.6f));
        r[5] = Euler(-0.05f, 0, 0.1f + (0.03f * breath));
        r[8] = Euler(-0.05f, 0, -0.1f - (0.03f * breath));
        r[6] = Euler(-0.15f - (0.03f * breath));
        r[9] = Euler(-0.15f - (0.03f * breath));
        r[11] = Euler(0.02f, 0, 0.02f);
        r[14] = Euler(0.02f, 0, -0.02f);
        return p with { Root = new Vector3(0, -0.008f * (1 + breath), 0) };
    }

    /// <summary>Walk and run: legs swing opposite each other, arms opposite their legs, knees bend while a leg swings forward.</summary>
    private static Pose Gait(float phase, float legSwing, float kneeBend, float armSwing, float elbowBend, float lean, float bounce)
    {
        var p = Blank();
        var r = p.Rotations;
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase);

        // Negative X turns a hanging limb forward (towards +Z).
        var thighL = -legSwing * s;
        var thighR = legSwing * s;
        var kneeL = (0.08f + (kneeBend * MathF.Max(0, c))) * (1 + (lean * 2));
        var kneeR = (0.08f + (kneeBend * MathF.Max(0, -c))) * (1 + (lean * 2));
        r[11] = Euler(thighL - lean, 0, 0.03f);
        r[14] = Euler(thighR - lean, 0, -0.03f);
        r[12] = Euler(kneeL);
        r[15] = Euler(kneeR);
        r[13] = Euler(-0.7f * (thighL + kneeL - lean));
        r[16] = Euler(-0.7f * (thighR + kneeR - lean));

        r[0] = Euler(lean * 0.5f, 0.1f * s, 0.03f * c);
        r[1] = Euler(lean * 0.5f, -0.15f * s);
        r[2] = Euler(0.02f, -0.05f * s);
        r[4] = Euler(-lean * 0.8f, 0.05f * s);
        r[5] = Euler(armSwing * s, 0, 0.12f);
        r[8] = Euler(-armSwing * s, 0, -0.12f);
        r[6] = Euler(-elbowBend - (0.2f * MathF.Max(0, -s)));
        r[9] = Euler(-elbowBend - (0.2f * MathF.Max(0, s)));

        // The hips drop as the legs spread, and a run leaves the ground between strides.
        var spread = MathF.Abs(legSwing * s);
        var drop = LegLength * (1 - MathF.Cos(spread)) * 0.8f;
        var lift = bounce * MathF.Abs(c);
        return p with { Root = new Vector3(0, lift - drop - (lean * 0.2f), 0) };
    }
}
