using Waystone.Engine.Assets;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Assets;

/// <summary>
/// One reusable piece of streamed scenery: a mesh renderer and filter whose mesh and materials are loaded from
/// bundles by path and let go again when the piece goes out of view. Cleared, it holds no mesh, no materials and no
/// bundle. The big world keeps these in a <see cref="MeshObjectStack"/>.
/// </summary>
/// <remarks>Main thread. A load that arrives after the object was cleared (or given a new path) is dropped and releases its bundle.</remarks>
public sealed partial class MeshObject : Behaviour
{
    public const string ObjectName = "MeshObject";

    /// <summary>Assigned to clear the renderer's materials.</summary>
    public static readonly Material[] NullMaterial = [];

    public MeshRenderer? meshRenderer;

    public MeshFilter? meshFilter;

    /// <summary>Loaded materials by slot.</summary>
    public Material?[] materials = NullMaterial;

    public AssetObjectCallBackD? meshLoader;

    /// <summary>One loader per material slot.</summary>
    public MaterialLoadHandle[]? materialAssetObject;

    /// <summary>Material slots asked for.</summary>
    public int materialCount;

    /// <summary>Material slots loaded so far.</summary>
    public int indexMaterial;

    /// <summary>In its stack now (so a second return does not put it there twice).</summary>
    internal bool InStack { get; set; }

    /// <summary>A new scene object with a mesh object, a mesh renderer and a mesh filter, under <paramref name="parent"/>.</summary>
    public static MeshObject Create(Transform? parent)
    {
        var obj = parent is null ? new SceneObject(ObjectName) : parent.SceneObject.CreateChild(ObjectName);
        var filter = obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        var mesh = obj.AddComponent<MeshObject>();
        mesh.meshFilter = filter;
        mesh.meshRenderer = renderer;
        renderer.SharedMaterials = NullMaterial;
        return mesh;
    }

    /// <summary>Loads the mesh named by the file name of <paramref name="meshInfoName"/> (no extension) from that bundle; the old mesh goes at once.</summary>
    public void SetMesh(string meshInfoName)
    {
        ArgumentNullException.ThrowIfNull(meshInfoName);
        if (meshFilter is not null)
        {
            meshFilter.SharedMesh = null;
        }

        meshLoader?.PutPool();
        var loader = new AssetObjectCallBackD();
        meshLoader = loader;
        loader.Init<Mesh>(meshInfoName, Path.GetFileNameWithoutExtension(meshInfoName), mesh =>
        {
            if (ReferenceEquals(meshLoader, loader) && meshFilter is not null)
            {
                meshFilter.SharedMesh = mesh;
            }
        });
    }

    /// <summary>
    /// One material per path into the matching slot; the renderer gets them all at once when every slot has loaded
    /// (one that never loads leaves it with none). Loaders of an earlier call are let go first.
    /// </summary>
    public void SetMaterialsByPath(string[] matPaths)
    {
        ArgumentNullException.ThrowIfNull(matPaths);
        ReleaseMaterials();
        materialCount = matPaths.Length;
        var handles = new MaterialLoadHandle[materialCount];
        materials = materialCount == 0 ? NullMaterial : new Material?[materialCount];
        materialAssetObject = handles;
        if (meshRenderer is not null)
        {
            meshRenderer.SharedMaterials = NullMaterial;
        }

        indexMaterial = 0;
        for (var i = 0; i < matPaths.Length; i++)
        {
            handles[i] = new MaterialLoadHandle();
            handles[i].Init(matPaths[i], i, SlotLoaded);
        }
    }

    /// <summary>Lets go of the mesh and every material loader and clears the renderer; <paramref name="pool"/> is not used.</summary>
    public void Clear(bool pool)
    {
        meshLoader?.PutPool();
        meshLoader = null;
        ReleaseMaterials();
        if (meshFilter is not null && !meshFilter.IsDestroyed)
        {
            meshFilter.SharedMesh = null;
        }

        if (meshRenderer is not null && !meshRenderer.IsDestroyed)
        {
            meshRenderer.SharedMaterials = NullMaterial;
        }
    }

    protected override void OnDestroy() => Clear(false);

    private void SlotLoaded(MaterialLoadHandle handle)
    {
        if (materialAssetObject is not { } handles || (uint)handle.matIndex >= (uint)handles.Length || !ReferenceEquals(handles[handle.matIndex], handle))
        {
            return;
        }

        indexMaterial++;
        materials[handle.matIndex] = handle.mat;
        if (indexMaterial == materialCount && meshRenderer is not null)
        {
            meshRenderer.SharedMaterials = materials;
        }
    }

    private void ReleaseMaterials()
    {
        if (materialAssetObject is { } handles)
        {
            foreach (var handle in handles)
            {
                handle?.Clear();
            }
        }

        materialAssetObject = null;
        materials = NullMaterial;
        materialCount = 0;
        indexMaterial = 0;
    }
}
