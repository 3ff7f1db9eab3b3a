using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Rendering;

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    private Mesh? _instance;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>The mesh as this filter's own copy, made on first use from the shared one.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh is null || ReferenceEquals(sharedMesh, _instance))
            {
                return sharedMesh;
            }

            _instance = MeshCopy.Of(sharedMesh, sharedMesh.Name + " (Instance)");
            sharedMesh = _instance;
            return _instance;
        }

        set => sharedMesh = value;
    }
}
