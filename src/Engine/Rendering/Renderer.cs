using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Base of everything cameras draw: materials by sub-mesh, a property block, lightmap index and
/// scale-offset, sorting order and shadow flags. While enabled on an active object it is in its context's
/// renderer list, culled by its world <see cref="Bounds"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The lightmap index of renderers without one.</summary>
    public const int NoLightmap = -1;

    [SerializeField] private Material?[] sharedMaterials = [];
    [SerializeField] private int lightmapIndex = NoLightmap;
    [SerializeField] private Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);
    [SerializeField] private int sortingOrder;
    [SerializeField] private ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    [SerializeField] private bool receiveShadows = true;
    private readonly List<Material> _instances = new();
    private MaterialPropertyBlock? _block;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    /// <summary>The first material; setting it makes it the only one.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = [value];
    }

    /// <summary>The materials by sub-mesh (a copy); setting takes a copy of the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set => sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The first material as this renderer's own copy, made on first use from the shared one.</summary>
    public Material? Material
    {
        get => sharedMaterials.Length > 0 ? OwnCopy(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>Every material as this renderer's own copy.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < sharedMaterials.Length; i++)
            {
                OwnCopy(i);
            }

            return SharedMaterials;
        }

        set => SharedMaterials = value;
    }

    public int LightmapIndex
    {
        get => lightmapIndex;
        set => lightmapIndex = value;
    }

    /// <summary>Scale (xy) and offset (zw) from the mesh's second UV set into its lightmap.</summary>
    public Vector4 LightmapScaleOffset
    {
        get => lightmapScaleOffset;
        set => lightmapScaleOffset = value;
    }

    /// <summary>Order among transparent draws of one queue; higher draws later.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Kept for code that sets it; sorting layers are not separate here.</summary>
    public int SortingLayerId { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    public ShadowCastingMode ShadowCastingMode
    {
        get => shadowCastingMode;
        set => shadowCastingMode = value;
    }

    public bool ReceiveShadows
    {
        get => receiveShadows;
        set => receiveShadows = value;
    }

    /// <summary>True when some camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>The renderer's own property block, or null when it has none.</summary>
    public MaterialPropertyBlock? PropertyBlock => HasPropertyBlock ? _block : null;

    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The world box culling uses; renderers whose mesh is made per camera give their own.</summary>
    internal virtual Bounds ComputeBounds()
    {
        var mesh = RenderMesh;
        if (mesh is null)
        {
            return new Bounds(Transform.Position, Vector3.Zero);
        }

        var t = Transform;
        if (!ReferenceEquals(mesh, _boundsMesh) || mesh.BoundsVersion != _boundsMeshVersion || t.WorldVersion != _boundsTransformVersion || MeshInWorldSpace)
        {
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh.BoundsVersion;
            _worldBounds = MeshInWorldSpace ? mesh.Bounds : mesh.Bounds.Transform(t.LocalToWorldMatrix);
            _boundsTransformVersion = t.WorldVersion;
        }

        return _worldBounds;
    }

    /// <summary>The mesh drawn this frame, or null when there is nothing to draw.</summary>
    internal abstract Mesh? RenderMesh { get; }

    /// <summary>True when <see cref="RenderMesh"/>'s vertices are in world space already (skinned, billboarded).</summary>
    internal virtual bool MeshInWorldSpace => false;

    /// <summary>The object-to-world matrix the mesh is drawn with.</summary>
    internal Matrix4x4 DrawMatrix => MeshInWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>A property block the renderer fills for itself (sprites set their texture), drawn under the user's.</summary>
    internal MaterialPropertyBlock? InternalBlock { get; set; }

    /// <summary>Replaces the renderer's property block with a copy of <paramref name="block"/> (null clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }

        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies the renderer's property block into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null)
        {
            block.Clear();
        }
        else
        {
            block.CopyFrom(_block);
        }
    }

    /// <summary>The shared material of sub-mesh <paramref name="index"/>, or null.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;

    /// <summary>Called once per frame before the cameras render (skinning, simulation meshes).</summary>
    internal virtual void PrepareFrame()
    {
    }

    /// <summary>Called before each camera that may draw it (camera-facing geometry).</summary>
    internal virtual void PrepareForCamera(Camera camera)
    {
    }

    protected override void OnEnable() => Context.Rendering.AddRenderer(this);

    protected override void OnDisable() => Context.Rendering.RemoveRenderer(this);

    private Material? OwnCopy(int index)
    {
        var shared = sharedMaterials[index];
        if (shared is null || _instances.Contains(shared))
        {
            return shared;
        }

        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _instances.Add(copy);
        sharedMaterials[index] = copy;
        return copy;
    }
}
