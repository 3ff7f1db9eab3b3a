/*
 * Holds a mesh as parallel vertex arrays plus a single index list that the sub-meshes divide into
 * consecutive ranges. Positions come first: SetVertices fixes the vertex count, and the other
 * streams and the triangles are checked against it, so they are set afterwards. Array lengths are
 * only capacity; the counts and presence flags decide how much the spans show. The array
 * properties copy on reading and go through the same setters on writing. A changed box raises
 * BoundsVersion as well as Version, so readers can compare numbers instead of contents.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Meshes;

/// <summary>
/// Vertices (positions, normals, tangents, colours, two UV sets, bone weights), triangle lists per sub-mesh,
/// bind poses and bounds. The arrays grow and are reused, so a mesh rebuilt every frame through the span
/// setters allocates nothing once it is large enough. Every change moves <see cref="Version"/>, which is when
/// the backend uploads the mesh again.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Mesh : Asset
{
    /// <summary>Largest vertex count accepted, so bad data cannot ask for gigabytes.</summary>
    public const int MaxVertexCount = 1 << 22;

    /// <summary>Largest sub-mesh count.</summary>
    public const int MaxSubMeshCount = 64;

    /// <summary>
    /// Vertex streams run in parallel: entry i of each belongs to vertex i. Entries from
    /// _vertexCount on are spare capacity that the spans hide, and a stream other than the
    /// positions counts only while its flag below is set.
    /// </summary>
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color32[] _colors = [];
    private Vector2[] _uv0 = [];
    private Vector2[] _uv1 = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindposes = [];
    /// <summary>
    /// Indices in use stay below _vertexCount: SetTriangles checks new ones, and SetVertices drops
    /// them all when a new count would break the rule.
    /// </summary>
    private int[] _indices = [];
    /// <summary>
    /// The first _subMeshCount entries cover the used indices in order and without gaps, each
    /// starting where the one before ends. Resizing and replacing sub-meshes depend on this. There
    /// is at least one entry, so Clear can write entry 0 without a check.
    /// </summary>
    private SubMeshDescriptor[] _subMeshes = [new SubMeshDescriptor(0, 0)];
    private int _subMeshCount = 1;
    private int _vertexCount;
    private int _indexCount;
    private bool _hasNormals;
    private bool _hasTangents;
    private bool _hasColors;
    private bool _hasUv0;
    private bool _hasUv1;
    private bool _hasBoneWeights;
    private Bounds _bounds;

    public Mesh(EngineContext context, string name = "")
        : base(context, name)
    {
    }

    public int VertexCount => _vertexCount;

    /// <summary>Moves with every change; backends upload again when it does.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Moves when <see cref="Bounds"/> changes, for cached world bounds.</summary>
    public int BoundsVersion { get; private set; } = 1;

    /// <summary>A hint that the mesh changes often (rebuilt by a component every frame).</summary>
    public bool IsDynamic { get; private set; }

    public bool HasNormals => _hasNormals;

    public bool HasTangents => _hasTangents;

    public bool HasColors => _hasColors;

    public bool HasUv0 => _hasUv0;

    public bool HasUv1 => _hasUv1;

    public bool HasBoneWeights => _hasBoneWeights;

    /// <summary>The box around the vertices in the mesh's space; recalculated when vertices are set.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            // Assigning an equal box moves neither version, which spares a new upload and keeps
            // cached world bounds valid.
            if (_bounds != value)
            {
                _bounds = value;
                BoundsVersion++;
                Version++;
            }
        }
    }

    public int SubMeshCount
    {
        get => _subMeshCount;
        set
        {
            if (value < 1 || value > MaxSubMeshCount)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A mesh has 1 to {MaxSubMeshCount} sub-meshes.");
            }

            if (value == _subMeshCount)
            {
                return;
            }

            // With sub-meshes of 6, 3 and 9 indices, starting at 0, 6 and 9, going down to two
            // sets _indexCount to 6 + 3 = 9, the end of the last one kept.
            if (value < _subMeshCount)
            {
                // Dropping sub-meshes drops their indices, which lie at the end.
                _indexCount = value == 0 ? 0 : _subMeshes[value - 1].IndexStart + _subMeshes[value - 1].IndexCount;
            }
            else
            {
                EnsureCapacity(ref _subMeshes, value);
                // New sub-meshes start empty at the end of the index list, which keeps the ranges
                // consecutive and overwrites descriptors left from an earlier, larger count.
                for (var i = _subMeshCount; i < value; i++)
                {
                    _subMeshes[i] = new SubMeshDescriptor(_indexCount, 0);
                }
            }

            _subMeshCount = value;
            Version++;
        }
    }

    /// <summary>Bone space to mesh space is the inverse; vertex * bindpose gives the vertex in bone space.</summary>
    public int BindposeCount { get; private set; }

    /// <summary>
    /// A view of the live array, not a copy. Once a setter has to grow the array, a span taken
    /// earlier still points at the old one, so fetch it again after changes.
    /// </summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Vector3> NormalsSpan => _hasNormals ? _normals.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Vector4> TangentsSpan => _hasTangents ? _tangents.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Color32> ColorsSpan => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Vector2> Uv0Span => _hasUv0 ? _uv0.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Vector2> Uv1Span => _hasUv1 ? _uv1.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<BoneWeight> BoneWeightsSpan => _hasBoneWeights ? _boneWeights.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Matrix4x4> BindposesSpan => _bindposes.AsSpan(0, BindposeCount);

    /// <summary>Every sub-mesh's indices, one after the other.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Positions as a new array; setting replaces them and recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => Positions.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => NormalsSpan.ToArray();
        set => SetNormals(value);
    }

    public Vector4[] Tangents
    {
        get => TangentsSpan.ToArray();
        set => SetTangents(value);
    }

    public Color32[] Colors32
    {
        get => ColorsSpan.ToArray();
        set => SetColors(value);
    }

    public Vector2[] Uv
    {
        get => Uv0Span.ToArray();
        set => SetUVs(0, value);
    }

    public Vector2[] Uv2
    {
        get => Uv1Span.ToArray();
        set => SetUVs(1, value);
    }

    public BoneWeight[] BoneWeights
    {
        get => BoneWeightsSpan.ToArray();
        set => SetBoneWeights(value);
    }

    public Matrix4x4[] Bindposes
    {
        get => BindposesSpan.ToArray();
        set => SetBindposes(value);
    }

    /// <summary>The indices of sub-mesh 0; setting makes it the only sub-mesh.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set
        {
            // Shrinking first discards the indices of the later sub-meshes, so SetTriangles has no
            // tail to move.
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>Removes every vertex and index; the arrays are kept for reuse.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _subMeshCount = 1;
        _subMeshes[0] = new SubMeshDescriptor(0, 0);
        _hasNormals = _hasTangents = _hasColors = _hasUv0 = _hasUv1 = _hasBoneWeights = false;
        // Bounds raises Version only if the box differs, so the increment below is needed for a
        // mesh whose box was already the default. Bind poses and IsDynamic are left as they are.
        Bounds = default;
        Version++;
    }

    /// <summary>Tells the backend the mesh will change often.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// Sets the positions (and the vertex count). Other vertex streams of a different length are dropped;
    /// indices that no longer fit are dropped too.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length > MaxVertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(positions), positions.Length, $"A mesh holds at most {MaxVertexCount} vertices.");
        }

        // An unchanged count keeps the other streams and the triangles, so moving vertices each
        // frame needs only this call; normals and tangents then keep their old values until set or
        // recalculated. Going from 4 vertices to 3 while some triangle uses index 3 empties every
        // sub-mesh but keeps their number.
        if (positions.Length != _vertexCount)
        {
            _hasNormals = _hasTangents = _hasColors = _hasUv0 = _hasUv1 = _hasBoneWeights = false;
            _vertexCount = positions.Length;
            if (!IndicesFit())
            {
                _indexCount = 0;
                for (var i = 0; i < _subMeshCount; i++)
                {
                    _subMeshes[i] = new SubMeshDescriptor(0, 0);
                }
            }
        }

        EnsureCapacity(ref _positions, positions.Length);
        positions.CopyTo(_positions);
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Reads the list's own storage as a span, so no temporary array is made.
    /// </summary>
    public void SetVertices(List<Vector3> positions) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetStream(ref _normals, ref _hasNormals, normals);

    public void SetNormals(List<Vector3> normals) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));

    public void SetTangents(ReadOnlySpan<Vector4> tangents) => SetStream(ref _tangents, ref _hasTangents, tangents);

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color32> colors) => SetStream(ref _colors, ref _hasColors, colors);

    public void SetColors(List<Color32> colors) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));

    /// <summary>
    /// Each colour is converted to Color32 on the way in, so the block copy of SetStream cannot be
    /// used; the length rule, the flag and the version follow the same pattern.
    /// </summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckStreamLength(colors.Length);
        EnsureCapacity(ref _colors, colors.Length);
        for (var i = 0; i < colors.Length; i++)
        {
            _colors[i] = colors[i];
        }

        _hasColors = colors.Length > 0;
        Version++;
    }

    /// <summary>UV set 0 or 1.</summary>
    [OverloadResolutionPriority(1)]
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        switch (channel)
        {
            case 0:
                SetStream(ref _uv0, ref _hasUv0, uvs);
                break;
            case 1:
                SetStream(ref _uv1, ref _hasUv1, uvs);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(channel), channel, "Meshes carry UV sets 0 and 1.");
        }
    }

    public void SetUVs(int channel, List<Vector2> uvs) => SetUVs(channel, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights) => SetStream(ref _boneWeights, ref _hasBoneWeights, weights);

    public void SetBindposes(ReadOnlySpan<Matrix4x4> bindposes)
    {
        // Bind poses belong to bones, not vertices, so their number is not checked against the
        // vertex count.
        EnsureCapacity(ref _bindposes, bindposes.Length);
        bindposes.CopyTo(_bindposes);
        BindposeCount = bindposes.Length;
        Version++;
    }

    /// <summary>
    /// Replaces the triangles of <paramref name="subMesh"/> (three indices each, every one below the vertex count).
    /// The sub-meshes after it move along.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true)
    {
        // The unsigned cast turns a negative number into a huge one, so a single comparison
        // rejects both ends of the range.
        if ((uint)subMesh >= (uint)_subMeshCount)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {_subMeshCount} sub-meshes.");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"{triangles.Length} indices do not make whole triangles.", nameof(triangles));
        }

        // All indices are checked before anything is written, so a rejected list leaves the mesh
        // unchanged.
        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertexCount)
            {
                throw new ArgumentException($"Index {triangles[i]} at {i} is outside the {_vertexCount} vertices.", nameof(triangles));
            }
        }

        // Say two sub-meshes hold 6 and 3 indices and the first gets 9. Then delta is 3 and tail
        // is 3, the tail moves from 6 to 9, the total becomes 12 and the second sub-mesh now
        // starts at 9.
        var old = _subMeshes[subMesh];
        var delta = triangles.Length - old.IndexCount;
        var tail = _indexCount - (old.IndexStart + old.IndexCount);
        EnsureCapacity(ref _indices, _indexCount + Math.Max(0, delta));
        // The tail has to move before the new triangles are written, or a longer list would
        // overwrite it. Array.Copy copes with the overlap between old and new place.
        if (delta != 0 && tail > 0)
        {
            Array.Copy(_indices, old.IndexStart + old.IndexCount, _indices, old.IndexStart + triangles.Length, tail);
        }

        triangles.CopyTo(_indices.AsSpan(old.IndexStart));
        _indexCount += delta;
        _subMeshes[subMesh] = new SubMeshDescriptor(old.IndexStart, triangles.Length);
        for (var i = subMesh + 1; i < _subMeshCount; i++)
        {
            var s = _subMeshes[i];
            _subMeshes[i] = s with { IndexStart = s.IndexStart + delta };
        }

        // The box depends on positions alone, so triangles never alter it; recalculating does
        // replace a box that was assigned by hand, which passing false avoids.
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        Version++;
    }

    public void SetTriangles(List<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), subMesh, calculateBounds);

    public SubMeshDescriptor GetSubMesh(int index)
    {
        if ((uint)index >= (uint)_subMeshCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {_subMeshCount} sub-meshes.");
        }

        return _subMeshes[index];
    }

    /// <summary>
    /// GetSubMesh does the range check. Index values count from the start of the whole mesh's
    /// vertices, not from the sub-mesh.
    /// </summary>
    public ReadOnlySpan<int> GetIndices(int subMesh)
    {
        var s = GetSubMesh(subMesh);
        return _indices.AsSpan(s.IndexStart, s.IndexCount);
    }

    public int[] GetTriangles(int subMesh) => GetIndices(subMesh).ToArray();

    public void RecalculateBounds() => Bounds = Bounds.Enclosing(Positions);

    /// <summary>Smooth normals: each vertex gets the normalized sum of the area-weighted normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        EnsureCapacity(ref _normals, _vertexCount);
        var normals = _normals.AsSpan(0, _vertexCount);
        // The array is reused as the accumulator, so normals from an earlier run must be zeroed
        // first.
        normals.Clear();
        var indices = Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];

            // Clockwise triangles face the viewer in the left-handed world.
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            // The cross product is left unnormalized because its length, twice the triangle's
            // area, is the weight: legs of 2 and 2 add a vector of length 4, legs of 1 and 1 only
            // length 1. Vertices that share a position but not an index are not merged, so edges
            // between them stay hard.
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = VectorMath.SafeNormalize(normals[i]);
        }

        _hasNormals = _vertexCount > 0;
        Version++;
    }

    /// <summary>Tangents along increasing u of UV set 0, with the handedness in w; needs normals and UVs.</summary>
    public void RecalculateTangents()
    {
        // Without both inputs the call returns quietly, leaving existing tangents and Version
        // alone; call RecalculateNormals first if normals are missing.
        if (!_hasNormals || !_hasUv0)
        {
            return;
        }

        EnsureCapacity(ref _tangents, _vertexCount);
        // These sums are allocated on every call, unlike the reused streams, which matters for
        // meshes rebuilt each frame.
        var tan = new Vector3[_vertexCount];
        var bitan = new Vector3[_vertexCount];
        var indices = Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var e1 = _positions[b] - _positions[a];
            var e2 = _positions[c] - _positions[a];
            var d1 = _uv0[b] - _uv0[a];
            var d2 = _uv0[c] - _uv0[a];
            // Twice the signed area of the triangle in UV space. Near zero the UVs collapse to a
            // line or point, no direction of u can be found and 1 / det would explode, so the
            // triangle adds nothing.
            var det = (d1.X * d2.Y) - (d2.X * d1.Y);
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            // Solves e1 = d1.X * t + d1.Y * bt and e2 = d2.X * t + d2.Y * bt. For e1 = +X with d1
            // = (1, 0) and e2 = +Y with d2 = (0, 1), det is 1, t is +X and bt is +Y.
            var r = 1f / det;
            var t = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
            var bt = ((e2 * d1.X) - (e1 * d2.X)) * r;
            tan[a] += t;
            tan[b] += t;
            tan[c] += t;
            bitan[a] += bt;
            bitan[b] += bt;
            bitan[c] += bt;
        }

        for (var i = 0; i < _vertexCount; i++)
        {
            var n = _normals[i];
            // Subtracting the part along the normal makes the averaged tangent perpendicular to it
            // again.
            var t = VectorMath.SafeNormalize(tan[i] - (n * Vector3.Dot(n, tan[i])));
            // Mirrored UVs give -1. With n = +Z and t = +X the cross product is +Y, so a summed
            // bitangent along +Y gives 1 and one along -Y gives -1; a dot product of zero counts
            // as 1.
            var w = Vector3.Dot(Vector3.Cross(n, t), bitan[i]) < 0f ? -1f : 1f;
            _tangents[i] = new Vector4(t, w);
        }

        _hasTangents = _vertexCount > 0;
        Version++;
    }

    protected override void OnDestroyed() => Context.RenderBackend.Release(this);

    /// <summary>
    /// Grows to at least double, so 100 entries asked for 101 become 200, and never shrinks.
    /// Existing contents are carried over, which SetTriangles needs for the other sub-meshes.
    /// </summary>
    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
        }
    }

    /// <summary>
    /// Tests against the current _vertexCount, so SetVertices stores the new count before calling
    /// it. A mesh without indices fits.
    /// </summary>
    private bool IndicesFit()
    {
        for (var i = 0; i < _indexCount; i++)
        {
            if ((uint)_indices[i] >= (uint)_vertexCount)
            {
                return false;
            }
        }

        return true;
    }

    private void CheckStreamLength(int length)
    {
        // Length 0 is allowed because it means removing the stream.
        if (length != 0 && length != _vertexCount)
        {
            throw new ArgumentException($"{length} values for {_vertexCount} vertices; set the positions first.");
        }
    }

    /// <summary>
    /// Checks the length before touching the array. Empty input clears the flag but keeps the array
    /// for later use.
    /// </summary>
    private void SetStream<T>(ref T[] array, ref bool present, ReadOnlySpan<T> values)
    {
        CheckStreamLength(values.Length);
        EnsureCapacity(ref array, values.Length);
        values.CopyTo(array);
        present = values.Length > 0;
        Version++;
    }
}
