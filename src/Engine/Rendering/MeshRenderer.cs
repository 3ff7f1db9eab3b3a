using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>Kept for code that sets it: an extra vertex stream over the filter's mesh is not drawn.</summary>
    public Mesh? AdditionalVertexStreams { get; set; }

    internal override Mesh? RenderMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = SceneObject.GetComponent<MeshFilter>();
            }

            return _filter?.SharedMesh is { IsDestroyed: false } mesh ? mesh : null;
        }
    }
}
