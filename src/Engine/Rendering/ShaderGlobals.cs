using System.Numerics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Rendering;

/// <summary>
/// The global shader values of one context: vectors, floats, textures and keywords that every material sees
/// unless it sets its own. The backend reads them when it draws.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public void SetVector(string name, Vector4 value) => _vectors[Check(name)] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(Check(name));

    public void SetFloat(string name, float value) => _floats[Check(name)] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(Check(name));

    /// <summary>Sets a texture (any texture asset); null clears it.</summary>
    public void SetTexture(string name, EngineObject? texture) => _textures[Check(name)] = texture;

    public EngineObject? GetTexture(string name) => _textures.GetValueOrDefault(Check(name));

    public void EnableKeyword(string keyword) => _keywords.Add(Check(keyword));

    public void DisableKeyword(string keyword) => _keywords.Remove(Check(keyword));

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(Check(keyword));

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
