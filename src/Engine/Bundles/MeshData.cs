using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Bundles;

/// <summary>A mesh as a bundle stores it: vertex streams of one length, the indices of each sub-mesh, bind poses and bounds.</summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }

    public Vector3[]? Normals { get; init; }

    public Vector4[]? Tangents { get; init; }

    public Color32[]? Colors { get; init; }

    public Vector2[]? Uv0 { get; init; }

    public Vector2[]? Uv1 { get; init; }

    public BoneWeight[]? BoneWeights { get; init; }

    public Matrix4x4[]? Bindposes { get; init; }

    /// <summary>Triangle indices per sub-mesh (at least one).</summary>
    public required IReadOnlyList<int[]> SubMeshes { get; init; }

    public required Bounds Bounds { get; init; }

    public int VertexCount => Positions.Length;

    public int IndexCount => SubMeshes.Sum(s => s.Length);
}
