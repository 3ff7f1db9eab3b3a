/*
 * Wraps one ShaderPropertySheet with typed setters and getters. Overloads taking a name look up
 * its id through ShaderPropertyIds first, so a value set by name can be read by the matching id
 * and the other way round. Ints are stored as floats and colours as vectors. Getters return a
 * fallback when the sheet has no value, so HasProperty is the way to tell an unset value from a
 * stored zero.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Values one renderer draws with over those of its materials, without copying a material. A renderer
/// keeps its own copy: <c>SetPropertyBlock</c> takes the values, <c>GetPropertyBlock</c> gives them back.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public ShaderPropertySheet Properties { get; } = new();

    public bool IsEmpty => Properties.IsEmpty;

    public void Clear() => Properties.Clear();

    public void SetFloat(string name, float value) => Properties.SetFloat(ShaderPropertyIds.Get(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    /// <summary>
    /// Being stored as a float, an int is exact only up to 16,777,216 in size; 16,777,217 comes
    /// back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(ShaderPropertyIds.Get(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public void SetMatrix(string name, in Matrix4x4 value) => Properties.SetMatrix(ShaderPropertyIds.Get(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Properties.SetMatrix(id, value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(ShaderPropertyIds.Get(name), value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public float GetFloat(string name) => Properties.TryGetFloat(ShaderPropertyIds.Get(name), out var v) ? v : 0f;

    public float GetFloat(int id) => Properties.TryGetFloat(id, out var v) ? v : 0f;

    public Vector4 GetVector(string name) => Properties.TryGetVector(ShaderPropertyIds.Get(name), out var v) ? v : default;

    public Vector4 GetVector(int id) => Properties.TryGetVector(id, out var v) ? v : default;

    /// <summary>
    /// Reads the vector stored under the name, X to W as red to alpha; an unset name gives all
    /// zeros, alpha included.
    /// </summary>
    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// The fallback is the identity rather than a zero matrix, which would collapse everything it
    /// transforms.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => Properties.TryGetMatrix(ShaderPropertyIds.Get(name), out var v) ? v : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => Properties.TryGetTexture(ShaderPropertyIds.Get(name), out var v) ? v : null;

    public bool HasProperty(string name) => Properties.Has(ShaderPropertyIds.Get(name));

    /// <summary>
    /// Works on the two sheets, so this block keeps its own Properties object; other must not be
    /// null.
    /// </summary>
    public void CopyFrom(MaterialPropertyBlock other) => Properties.CopyFrom(other.Properties);
}
