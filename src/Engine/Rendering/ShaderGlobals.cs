using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>
/// The global shader values of one context: floats, vectors, matrices, textures and keywords that every
/// material sees unless it sets its own. The backend reads them when it draws.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ShaderGlobals
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>The values by property number.</summary>
    public ShaderPropertySheet Properties { get; } = new();

    /// <summary>Moves whenever a keyword is enabled or disabled.</summary>
    public int KeywordVersion { get; private set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetFloat(string name, float value) => Properties.SetFloat(Id(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public float GetFloat(string name) => Properties.TryGetFloat(Id(name), out var value) ? value : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(Id(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public Vector4 GetVector(string name) => Properties.TryGetVector(Id(name), out var value) ? value : default;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public void SetMatrix(string name, in Matrix4x4 value) => Properties.SetMatrix(Id(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Properties.SetMatrix(id, value);

    public Matrix4x4 GetMatrix(string name) => Properties.TryGetMatrix(Id(name), out var value) ? value : Matrix4x4.Identity;

    /// <summary>Sets a texture; null is a value of its own (the shader samples its fallback).</summary>
    public void SetTexture(string name, Texture? texture) => Properties.SetTexture(Id(name), texture);

    public void SetTexture(int id, Texture? texture) => Properties.SetTexture(id, texture);

    public Texture? GetTexture(string name) => Properties.TryGetTexture(Id(name), out var value) ? value : null;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(Check(keyword)))
        {
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(Check(keyword)))
        {
            KeywordVersion++;
        }
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(Check(keyword));

    private static int Id(string name) => ShaderPropertyIds.Get(Check(name));

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
