using System.Numerics;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Textures;

namespace Waystone.ArtGen.Models;

/// <summary>What every scenery model shares: the prop atlas, its two materials, and small builders.</summary>
internal sealed class SceneryKit(PropAtlas atlas)
{
    public const string Texture = "textures/props.png";

    /// <summary>The one material of nearly all scenery, so a whole village batches into few draws.</summary>
    public static readonly MaterialDef Props = new("props", Texture);

    /// <summary>Lamp glass and lit windows: the same texture, glowing.</summary>
    public static readonly MaterialDef Glow = new("props_glow", Texture, Emissive: new Vector3(1f, 0.85f, 0.55f));

    public PropAtlas Atlas { get; } = atlas;

    public UvRect this[string region] => Atlas[region];

    public static ModelDef Model(string name, out MeshBuilder mesh)
    {
        var def = new ModelDef(name);
        mesh = def.Part(Props);
        return def;
    }

    /// <summary>A quad standing on a wall face, just off it so it never fights the wall in the depth buffer.</summary>
    public static void Panel(MeshBuilder mb, Vector3 centre, Vector3 outward, float width, float height, UvRect uv)
    {
        var n = Vector3.Normalize(outward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        var c = centre + (n * 0.02f);
        var hw = right * (width / 2);
        var hh = Vector3.UnitY * (height / 2);
        mb.Quad(c - hw - hh, c + hw - hh, c + hw + hh, c - hw + hh, uv);
    }

    /// <summary>A box beam between two points (posts, rails, frame timbers).</summary>
    public static void Beam(MeshBuilder mb, Vector3 a, Vector3 b, float thickness, UvRect uv)
    {
        var axis = b - a;
        var length = axis.Length();
        var dir = axis / length;
        var rotation = RotationFromY(dir);
        using (mb.Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((a + b) / 2)))
        {
            mb.Box(Vector3.Zero, new Vector3(thickness, length, thickness), uv);
        }
    }

    public static Quaternion RotationFromY(Vector3 dir)
    {
        var d = Vector3.Normalize(dir);
        var dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.9999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A gable roof over a box footprint, ridge along X: two sloped slabs with thickness and the gable walls.</summary>
    public void GableRoof(MeshBuilder mb, float width, float depth, float eaveHeight, float rise, float overhang, UvRect roof, UvRect gable, float thickness = 0.12f)
    {
        var hx = (width / 2) + overhang;
        var hz = (depth / 2) + overhang;
        var ridgeY = eaveHeight + rise;
        var eaveY = eaveHeight - (overhang * rise / (depth / 2));

        // Slopes: front (+Z) and back (-Z). Top faces, then the underside and the slab edges.
        var up = new Vector3(0, thickness, 0);
        Vector3 F0 = new(-hx, eaveY, hz), F1 = new(hx, eaveY, hz), R1 = new(hx, ridgeY, 0), R0 = new(-hx, ridgeY, 0);
        Vector3 B0 = new(-hx, eaveY, -hz), B1 = new(hx, eaveY, -hz);
        mb.Quad(F0 + up, F1 + up, R1 + up, R0 + up, roof);
        mb.Quad(B1 + up, B0 + up, R0 + up, R1 + up, roof);
        var under = this["wood_dark"];
        mb.Quad(F1, F0, R0, R1, under);
        mb.Quad(B0, B1, R1, R0, under);
        mb.Quad(F0, F1, F1 + up, F0 + up, under);
        mb.Quad(B1, B0, B0 + up, B1 + up, under);
        mb.Quad(F0, F0 + up, R0 + up, R0, under);
        mb.Quad(R0, R0 + up, B0 + up, B0, under);
        mb.Quad(F1 + up, F1, R1, R1 + up, under);
        mb.Quad(R1 + up, R1, B1, B1 + up, under);

        // Gable triangles on the wall planes.
        var wx = width / 2;
        var wz = depth / 2;
        var top = eaveHeight + rise;
        mb.Triangle(new(wx, eaveHeight, wz), new(wx, eaveHeight, -wz), new(wx, top, 0), gable.At(0, 1), gable.At(1, 1), gable.At(0.5f, 0));
        mb.Triangle(new(-wx, eaveHeight, -wz), new(-wx, eaveHeight, wz), new(-wx, top, 0), gable.At(0, 1), gable.At(1, 1), gable.At(0.5f, 0));
    }

    /// <summary>Four walls of a box house, from one height to another.</summary>
    public static void Walls(MeshBuilder mb, float width, float depth, float bottom, float top, UvRect uv)
    {
        mb.Box(new Vector3(0, (bottom + top) / 2, 0), new Vector3(width, top - bottom, depth), uv, null, bottom: false);
    }
}
