using System.Numerics;

namespace Waystone.Engine.Rendering;

/// <summary>
/// A property a shader declares with its default: floats and ints in <see cref="DefaultValue"/>.X, colours and
/// vectors in all four, textures by the name of a built-in fallback ("white", "black", "gray", "bump").
/// </summary>
public sealed record ShaderPropertyInfo(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture)
{
    public int Id { get; } = ShaderPropertyIds.Get(Name);
}
