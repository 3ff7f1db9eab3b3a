/*
 * Holds one named material value, with Kind telling which of the value properties counts. The
 * factory methods set Kind and value together; code that uses the constructor must keep the two in
 * step, since MaterialCodec stores what Kind names.
 */
using System.Numerics;

namespace Waystone.Engine.Bundles;

/// <summary>One value a material sets. Colours are vectors; a texture has its scale and offset ("name_ST").</summary>
public sealed record MaterialProperty(string Name, MaterialPropertyKind Kind)
{
    public float Float { get; init; }

    public Vector4 Vector { get; init; }

    public AssetRef? Texture { get; init; }

    /// <summary>
    /// One, not zero, so a texture made by OfTexture starts unscaled.
    /// </summary>
    public Vector2 Scale { get; init; } = Vector2.One;

    public Vector2 Offset { get; init; }

    public Matrix4x4 Matrix { get; init; } = Matrix4x4.Identity;

    public static MaterialProperty OfFloat(string name, float value) => new(name, MaterialPropertyKind.Float) { Float = value };

    public static MaterialProperty OfVector(string name, Vector4 value) => new(name, MaterialPropertyKind.Vector) { Vector = value };

    public static MaterialProperty OfTexture(string name, AssetRef? texture) => new(name, MaterialPropertyKind.Texture) { Texture = texture };
}
