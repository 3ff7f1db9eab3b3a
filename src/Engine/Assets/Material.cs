using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Assets;

/// <summary>
/// A shader by name with float, colour and vector properties. The UI batches draws per texture and material,
/// so graphics that share a material instance draw together.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(EngineContext context, string shaderName, string name = "")
        : base(context, string.IsNullOrEmpty(name) ? shaderName : name)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
    }

    public string ShaderName { get; }

    /// <summary>Changes whenever a property does, so a backend can skip uploading unchanged uniforms.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value)
        {
            return;
        }

        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var value) ? value : fallback;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetVector(string name, Vector4 value)
    {
        if (_vectors.TryGetValue(name, out var old) && old == value)
        {
            return;
        }

        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
}
