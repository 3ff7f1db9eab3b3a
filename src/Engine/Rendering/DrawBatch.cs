using Waystone.Engine.Assets;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Draws of one mesh and sub-mesh with one material pass, variant and state: a run of instances in the
/// draw list. <see cref="Instanced"/> batches go in one instanced call; others draw instance by instance.
/// </summary>
public struct DrawBatch
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public ShaderPass Pass;

    /// <summary>The variant: bit i set for keyword i of the pass's shader.</summary>
    public ulong KeywordMask;
    public bool Instanced;
    public RenderState State;
    public int Queue;

    /// <summary>The renderer's own values over the material's, or null.</summary>
    public ShaderPropertySheet? Properties;

    /// <summary>Values the renderer sets for itself (a sprite's texture), under <see cref="Properties"/>.</summary>
    public ShaderPropertySheet? InternalProperties;

    /// <summary>Index into the lightmaps, or -1.</summary>
    public int LightmapIndex;

    /// <summary>Index into the camera's light sets.</summary>
    public int LightSet;
    public int FirstInstance;
    public int InstanceCount;

    /// <summary>The renderer of the first instance (null for meshes drawn by command buffers).</summary>
    public Renderer? Renderer;
}
