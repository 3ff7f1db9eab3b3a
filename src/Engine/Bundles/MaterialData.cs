namespace Waystone.Engine.Bundles;

/// <summary>
/// A material: the shader by name (found in the context's shader library, so built-in shaders work) and, for a
/// shader that comes from a bundle, a reference to it, which loads it first; queue, instancing, keywords and values.
/// </summary>
public sealed class MaterialData
{
    public required string ShaderName { get; init; }

    public AssetRef? Shader { get; init; }

    /// <summary>-1 takes the shader's queue.</summary>
    public int RenderQueue { get; init; } = -1;

    public bool EnableInstancing { get; init; } = true;

    public IReadOnlyList<string> Keywords { get; init; } = [];

    public IReadOnlyList<MaterialProperty> Properties { get; init; } = [];
}
