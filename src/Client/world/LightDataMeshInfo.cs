using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.World;

/// <summary>One scenery mesh of a scene: where it stands, what it shows, its lightmap and its world bounds.</summary>
[Serializable]
public sealed class LightDataMeshInfo
{
    /// <summary>Carried; not read.</summary>
    public string meshInfoName = string.Empty;

    /// <summary>Carried; not read.</summary>
    public string tagMesh = string.Empty;

    public Vector3 pos;

    public Quaternion q = Quaternion.Identity;

    public Vector3 s = Vector3.One;

    /// <summary>The index into the mesh list's <see cref="SceneMeshInfo.meshes"/>.</summary>
    public int meshIndex;

    public bool isStatic;

    /// <summary>Indexes into the mesh list's <see cref="SceneMeshInfo.materialNames"/>, one per material slot.</summary>
    public int[] materials = [];

    /// <summary>The layer of a static mesh.</summary>
    public int layerMask;

    public int lightmapIndex = -1;

    public Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);

    /// <summary>The mesh's box in world space; the visibility thread tests it against the box around the player.</summary>
    public Bounds bounds;
}
