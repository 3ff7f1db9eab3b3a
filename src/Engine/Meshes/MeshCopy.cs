/*
 * Copies a mesh through the public setters of Mesh, so its length and index checks apply to the
 * target too. Of creates the new mesh in the source's context and CopyInto fills it.
 */
namespace Waystone.Engine.Meshes;

/// <summary>Deep copies of meshes, for components that hand out their own instance.</summary>
public static class MeshCopy
{
    public static Mesh Of(Mesh source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = new Mesh(source.Context, name ?? source.Name);
        CopyInto(source, copy);
        return copy;
    }

    /// <summary>Makes <paramref name="target"/> hold what <paramref name="source"/> holds, reusing its arrays.</summary>
    public static void CopyInto(Mesh source, Mesh target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        // Positions go first because the later setters check against their count; streams the
        // source lacks arrive empty and are removed.
        target.SetVertices(source.Positions);
        target.SetNormals(source.NormalsSpan);
        target.SetTangents(source.TangentsSpan);
        target.SetColors(source.ColorsSpan);
        target.SetUVs(0, source.Uv0Span);
        target.SetUVs(1, source.Uv1Span);
        target.SetBoneWeights(source.BoneWeightsSpan);
        target.SetBindposes(source.BindposesSpan);
        target.SubMeshCount = source.SubMeshCount;
        for (var i = 0; i < source.SubMeshCount; i++)
        {
            target.SetTriangles(source.GetIndices(i), i, calculateBounds: false);
        }

        // Set last, since SetVertices computed its own box.
        target.Bounds = source.Bounds;
    }
}
