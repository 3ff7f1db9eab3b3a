/*
 * Holds shader values in four separate dictionaries, one per kind, so the same id can carry a
 * float and a texture at once without clashing. Setters compare with the stored value first and
 * raise Version only for a new or different entry. A reader can therefore remember the last
 * Version it saw and skip its work while the number is unchanged.
 */
using System.Numerics;
using Waystone.Engine.Assets;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Typed shader values by property number: floats, vectors (colours too), matrices and textures. The
/// store behind materials, property blocks and the global values; <see cref="Version"/> moves on every change.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ShaderPropertySheet
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly Dictionary<int, Texture?> _textures = new();

    /// <summary>
    /// Compare it for equality only: Clear and CopyFrom move it by one however many entries they
    /// touch, and CopyFrom does not take over the other sheet's number.
    /// </summary>
    public int Version { get; private set; }

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _matrices.Count == 0 && _textures.Count == 0;

    /// <summary>
    /// A live view of the keys, as are the three below: setting a new id of that kind while
    /// enumerating makes the loop throw.
    /// </summary>
    public IEnumerable<int> FloatIds => _floats.Keys;

    public IEnumerable<int> VectorIds => _vectors.Keys;

    public IEnumerable<int> MatrixIds => _matrices.Keys;

    public IEnumerable<int> TextureIds => _textures.Keys;

    public void SetFloat(int id, float value)
    {
        // The lookup must succeed first, so storing 0 under an unset id still counts as a change
        // (Version 0 becomes 1). Equals also treats NaN as equal to NaN, so setting NaN repeatedly
        // does not move Version.
        if (_floats.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        _floats[id] = value;
        Version++;
    }

    public void SetVector(int id, Vector4 value)
    {
        if (_vectors.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        _vectors[id] = value;
        Version++;
    }

    public void SetMatrix(int id, in Matrix4x4 value)
    {
        if (_matrices.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        _matrices[id] = value;
        Version++;
    }

    /// <summary>Sets a texture; null is a value of its own (the shader samples its fallback).</summary>
    public void SetTexture(int id, Texture? value)
    {
        // Compares the reference only, so changing the contents of the same texture does not move
        // Version.
        if (_textures.TryGetValue(id, out var old) && ReferenceEquals(old, value))
        {
            return;
        }

        _textures[id] = value;
        Version++;
    }

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public bool TryGetMatrix(int id, out Matrix4x4 value) => _matrices.TryGetValue(id, out value);

    /// <summary>
    /// True with a null value means the texture was set to null; false means it was not set.
    /// </summary>
    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);

    public bool HasFloat(int id) => _floats.ContainsKey(id);

    public bool HasVector(int id) => _vectors.ContainsKey(id);

    public bool HasMatrix(int id) => _matrices.ContainsKey(id);

    public bool HasTexture(int id) => _textures.ContainsKey(id);

    public bool Has(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _matrices.ContainsKey(id) || _textures.ContainsKey(id);

    public void Clear()
    {
        if (IsEmpty)
        {
            return;
        }

        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
        Version++;
    }

    /// <summary>Replaces every value with those of <paramref name="other"/>.</summary>
    public void CopyFrom(ShaderPropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Without this exit, the clearing below would empty the source before it is copied.
        if (ReferenceEquals(other, this))
        {
            return;
        }

        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in other._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in other._matrices)
        {
            _matrices[k] = v;
        }

        foreach (var (k, v) in other._textures)
        {
            _textures[k] = v;
        }

        // Moves once per copy, even when both sheets already held equal values.
        Version++;
    }
}
