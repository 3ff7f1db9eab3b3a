using Waystone.Engine.Assets;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>What draws must share to go in one batch.</summary>
internal readonly record struct BatchKey(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    ShaderPass Pass,
    ulong Mask,
    bool Instanced,
    int LightmapIndex,
    int LightSet,
    ShaderPropertySheet? Block,
    ShaderPropertySheet? Internal);
