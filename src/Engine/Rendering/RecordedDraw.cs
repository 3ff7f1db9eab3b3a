namespace Waystone.Engine.Rendering;

/// <summary>One batch: mesh, material, pass, variant keywords, state and the objects of its instances.</summary>
public sealed record RecordedDraw(
    string Mesh,
    int SubMesh,
    string Material,
    string Shader,
    string Pass,
    IReadOnlyList<string> Keywords,
    bool Instanced,
    int InstanceCount,
    int Queue,
    RenderState State,
    int LightmapIndex,
    string MainLight,
    int AdditionalLights,
    IReadOnlyList<string> Objects) : RecordedOperation;
