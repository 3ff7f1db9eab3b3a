namespace Waystone.Engine.Rendering;

/// <summary>One pass as a shader file declares it: name, tags, render state, instancing and its GLSL.</summary>
public sealed record ShaderPassDefinition(
    string Name,
    IReadOnlyDictionary<string, string> Tags,
    PassRenderState State,
    bool Instancing,
    IReadOnlyList<ShaderSourceChunk> Common,
    IReadOnlyList<ShaderSourceChunk> Vertex,
    IReadOnlyList<ShaderSourceChunk> Fragment);
