using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: each vertex moved by up to four bones' skin matrices (the bone's bind pose
/// times its world matrix), weighted. Skinning runs on the CPU before the cameras, into a mesh in world
/// space that any shader draws, and only when a bone or the mesh moved.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private Transform?[] bones = [];
    [SerializeField] private Transform? rootBone;
    private Mesh? _skinned;
    private Matrix4x4[] _skin = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private long _skinnedStamp = -1;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>The bone transforms, by the bone indexes of the mesh's weights (a copy).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set => bones = value is null ? [] : (Transform?[])value.Clone();
    }

    public Transform? RootBone
    {
        get => rootBone;
        set => rootBone = value;
    }

    /// <summary>Kept for code that sets it: skinned meshes are skinned whether or not they were seen.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Whether the mesh has what skinning needs: weights, bind poses and bones.</summary>
    public bool IsSkinned => sharedMesh is { HasBoneWeights: true, BindposeCount: > 0 } && bones.Length > 0;

    internal override Mesh? RenderMesh => IsSkinned ? _skinned : sharedMesh is { IsDestroyed: false } mesh ? mesh : null;

    internal override bool MeshInWorldSpace => IsSkinned;

    /// <summary>
    /// Writes each bone's skin matrix: mesh space to world space through the bone (bind pose, then the bone's
    /// world matrix). Bones missing from the renderer give identity.
    /// </summary>
    public void GetSkinMatrices(Span<Matrix4x4> matrices)
    {
        var bindposes = sharedMesh is null ? default : sharedMesh.BindposesSpan;
        for (var i = 0; i < matrices.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            matrices[i] = bone is { IsDestroyed: false } && i < bindposes.Length ? bindposes[i] * bone.LocalToWorldMatrix : Matrix4x4.Identity;
        }
    }

    /// <summary>The skinned pose into <paramref name="mesh"/>, in this renderer's local space (positions, normals, the rest copied).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (sharedMesh is null)
        {
            mesh.Clear();
            return;
        }

        Skin();
        MeshCopy.CopyInto(sharedMesh, mesh);
        if (!IsSkinned)
        {
            return;
        }

        var toLocal = MatrixMath.InverseOrIdentity(Transform.LocalToWorldMatrix);
        var count = sharedMesh.VertexCount;
        var local = new Vector3[count];
        var normals = new Vector3[sharedMesh.HasNormals ? count : 0];
        for (var i = 0; i < count; i++)
        {
            local[i] = Vector3.Transform(_positions[i], toLocal);
            if (normals.Length > 0)
            {
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(_normals[i], toLocal));
            }
        }

        mesh.SetVertices(local);
        mesh.SetNormals(normals);
    }

    internal override void PrepareFrame()
    {
        if (IsSkinned)
        {
            Skin();
        }
    }

    protected override void OnDestroy()
    {
        if (_skinned is not null)
        {
            Objects.EngineObject.DestroyImmediate(_skinned);
        }
    }

    // The bones' world versions summed with the mesh's: any move of any bone changes it.
    private long Stamp()
    {
        long stamp = sharedMesh!.Version;
        for (var i = 0; i < bones.Length; i++)
        {
            stamp = (stamp * 31) + (bones[i]?.WorldVersion ?? -1);
        }

        return stamp;
    }

    private void Skin()
    {
        var mesh = sharedMesh!;
        if (!IsSkinned)
        {
            return;
        }

        var stamp = Stamp();
        if (_skinned is not null && stamp == _skinnedStamp && !_skinned.IsDestroyed)
        {
            return;
        }

        _skinnedStamp = stamp;
        var boneCount = Math.Min(bones.Length, mesh.BindposeCount);
        if (_skin.Length < boneCount)
        {
            _skin = new Matrix4x4[boneCount];
        }

        GetSkinMatrices(_skin.AsSpan(0, boneCount));
        var count = mesh.VertexCount;
        Grow(ref _positions, count);
        var positions = mesh.Positions;
        var normals = mesh.NormalsSpan;
        var tangents = mesh.TangentsSpan;
        var weights = mesh.BoneWeightsSpan;
        if (!normals.IsEmpty)
        {
            Grow(ref _normals, count);
        }

        if (!tangents.IsEmpty)
        {
            Grow(ref _tangents, count);
        }

        for (var v = 0; v < count; v++)
        {
            var w = weights[v];
            var m = Weighted(w, boneCount);
            _positions[v] = Vector3.Transform(positions[v], m);
            if (!normals.IsEmpty)
            {
                _normals[v] = VectorMath.SafeNormalize(Vector3.TransformNormal(normals[v], m));
            }

            if (!tangents.IsEmpty)
            {
                var t = tangents[v];
                _tangents[v] = new Vector4(VectorMath.SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m)), t.W);
            }
        }

        if (_skinned is null || _skinned.IsDestroyed)
        {
            _skinned = new Mesh(Context, mesh.Name + " (skinned)");
            _skinned.MarkDynamic();
            MeshCopy.CopyInto(mesh, _skinned);
        }
        else if (_skinned.VertexCount != count || _skinned.Indices.Length != mesh.Indices.Length)
        {
            MeshCopy.CopyInto(mesh, _skinned);
        }

        _skinned.SetVertices(_positions.AsSpan(0, count));
        _skinned.SetNormals(normals.IsEmpty ? default : _normals.AsSpan(0, count));
        if (!tangents.IsEmpty)
        {
            _skinned.SetTangents(_tangents.AsSpan(0, count));
        }
    }

    private Matrix4x4 Weighted(in BoneWeight w, int boneCount)
    {
        var m = Scaled(w.BoneIndex0, w.Weight0, boneCount);
        if (w.Weight1 > 0f)
        {
            m += Scaled(w.BoneIndex1, w.Weight1, boneCount);
        }

        if (w.Weight2 > 0f)
        {
            m += Scaled(w.BoneIndex2, w.Weight2, boneCount);
        }

        if (w.Weight3 > 0f)
        {
            m += Scaled(w.BoneIndex3, w.Weight3, boneCount);
        }

        return m;
    }

    private Matrix4x4 Scaled(int bone, float weight, int boneCount) =>
        (uint)bone < (uint)boneCount ? _skin[bone] * weight : Matrix4x4.Identity * weight;

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, count);
        }
    }
}
