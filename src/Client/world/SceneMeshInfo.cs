using Waystone.Engine;
using Waystone.Engine.Assets;

namespace Waystone.Client.World;

/// <summary>A scene's mesh list: the bundle paths of its scenery meshes and materials, which the scene's pieces index.</summary>
public sealed class SceneMeshInfo : DataAsset
{
    /// <summary>Mesh bundle paths; the mesh is the asset named after the path's last part.</summary>
    public List<string> meshes = [];

    /// <summary>Carried; not read.</summary>
    public int[] runtimeIndex = [];

    /// <summary>Material bundle paths; the material is the asset named after the path's last part.</summary>
    public List<string> materialNames = [];

    public SceneMeshInfo(EngineContext context, string name)
        : base(context, name)
    {
    }

    /// <summary>The mesh path at <paramref name="index"/>, or null outside the list.</summary>
    public string? MeshAt(int index) => meshes is { } list && (uint)index < (uint)list.Count ? list[index] : null;

    /// <summary>The material path at <paramref name="index"/>, or null outside the list.</summary>
    public string? MaterialAt(int index) => materialNames is { } list && (uint)index < (uint)list.Count ? list[index] : null;
}
