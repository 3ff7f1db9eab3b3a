/*
 * Keeps one Entry of GL objects per mesh so that draw code can ask for a mesh by reference and get
 * buffers matching its current version. Get is the way in: it returns the entry as it stands,
 * rewrites it through TryUpdate, or unloads it and builds a new one with Upload. Both writing
 * paths share WriteStreams, WriteIndices and FillSubMeshes, whose create flag chooses between
 * allocating buffers and overwriting them. Release, Sweep and Dispose give the GL objects back,
 * and after Dispose Get returns null.
 */
using System.Buffers;
using System.Numerics;
using Raylib_cs;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Mesh = Waystone.Engine.Meshes.Mesh;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The GPU copies of meshes: a vertex array with one buffer per stream at the engine's attribute locations
/// and 16-bit indices, uploaded on first use and again when the mesh's version moves (in place for dynamic
/// meshes that still fit). Meshes of more than 65,535 vertices go up unindexed, since rlgl draws 16-bit
/// indices only. The one owner of those GL objects.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class RaylibMeshCache : IDisposable
{
    /// <summary>
    /// With 65,535 vertices the highest index is 65,534, which still fits a ushort.
    /// </summary>
    public const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>
    /// Counted in calls to Sweep, not in time.
    /// </summary>
    private const int SweepInterval = 120;

    // Smallest room a dynamic mesh's buffers get.
    private const int MinDynamicVertices = 64;
    private const int FloatType = Rlgl.FLOAT;
    private const int ByteType = Rlgl.UNSIGNED_BYTE;

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still get separate buffers. The key
    /// also keeps the mesh object alive until its entry is removed.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Sweep, kept between calls to avoid a new allocation and empty outside of
    /// it.
    /// </summary>
    private readonly List<Mesh> _dead = new();
    private int _frames;
    private bool _disposed;

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh, or null when it has nothing to draw.</summary>
    public Entry? Get(Mesh mesh)
    {
        if (_disposed || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return null;
        }

        if (_entries.TryGetValue(mesh, out var entry))
        {
            // Equal versions mean the buffers already hold this data, so an unchanged mesh costs
            // one lookup.
            if (entry.Version == mesh.Version)
            {
                return entry;
            }

            if (mesh.IsDynamic && TryUpdate(entry, mesh))
            {
                return entry;
            }

            // The old objects must go before the new upload replaces the entry, because the entry
            // holds the only record of their ids here.
            Unload(entry);
            _entries.Remove(mesh);
        }

        entry = Upload(mesh);
        _entries[mesh] = entry;
        return entry;
    }

    /// <summary>
    /// Frees a mesh's buffers at once; a mesh that was never uploaded is ignored. An Entry obtained
    /// earlier from Get must not be drawn afterwards, since its ids are deleted.
    /// </summary>
    public void Release(Mesh mesh)
    {
        if (_entries.Remove(mesh, out var entry))
        {
            Unload(entry);
        }
    }

    /// <summary>
    /// Every 120th call looks for destroyed meshes that nobody released. They are collected first
    /// and released afterwards, so the dictionary is not changed while its keys are being walked.
    /// </summary>
    public void Sweep()
    {
        if (++_frames < SweepInterval)
        {
            return;
        }

        _frames = 0;
        foreach (var mesh in _entries.Keys)
        {
            if (mesh.IsDestroyed)
            {
                _dead.Add(mesh);
            }
        }

        foreach (var mesh in _dead)
        {
            Release(mesh);
        }

        _dead.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before unloading, so Get can no longer create entries that nothing would free.
        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            Unload(entry);
        }

        _entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        // A zero id marks a stream the mesh did not have.
        foreach (var vbo in entry.Buffers)
        {
            if (vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
            }
        }

        if (entry.IndexBuffer != 0)
        {
            // GL deletes vertex and index buffers with the same call, so the vertex buffer
            // function serves here too.
            Rlgl.UnloadVertexBuffer(entry.IndexBuffer);
        }

        if (entry.Vao != 0)
        {
            Rlgl.UnloadVertexArray(entry.Vao);
        }
    }

    /// <summary>
    /// Builds a full set of GL objects. The vertex array must be bound before any stream is
    /// written, because attribute layouts and the index buffer binding are recorded in whichever
    /// one is bound.
    /// </summary>
    private static Entry Upload(Mesh mesh)
    {
        var entry = new Entry { Version = mesh.Version, Dynamic = mesh.IsDynamic };
        entry.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(entry.Vao);
        var indexed = mesh.VertexCount <= MaxIndexedVertices;
        entry.Indexed = indexed;
        if (indexed)
        {
            entry.VertexCount = mesh.VertexCount;
            WriteStreams(entry, mesh, null, create: true);
            WriteIndices(entry, mesh, create: true);
        }
        else
        {
            // Too many vertices for 16-bit indices, so each index becomes a vertex of its own:
            // 70,000 vertices with 300,000 indices give 300,000 vertices. Position k in the index
            // list is then vertex k, so index ranges still select the same triangles.
            var indices = mesh.Indices;
            entry.VertexCount = indices.Length;
            WriteStreams(entry, mesh, indices.ToArray(), create: true);
        }

        FillSubMeshes(entry, mesh);
        // The vertex array is unbound first; unbinding the index buffer while it was still bound
        // would detach the indices from it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return entry;
    }

    /// <summary>
    /// Overwrites the existing buffers, or returns false with the entry untouched so that Get
    /// rebuilds it.
    /// </summary>
    private static bool TryUpdate(Entry entry, Mesh mesh)
    {
        // Buffers cannot grow in place, and the set of streams must be the same: a new stream has
        // no buffer or attribute yet, and a dropped one would leave its attribute reading old
        // data.
        if (!entry.Indexed || mesh.VertexCount > MaxIndexedVertices || mesh.VertexCount > entry.VertexCapacity || mesh.Indices.Length > entry.IndexCapacity ||
            entry.HasNormals != mesh.HasNormals || entry.HasColors != mesh.HasColors || entry.HasTangents != mesh.HasTangents ||
            entry.HasUv0 != mesh.HasUv0 || entry.HasUv1 != mesh.HasUv1)
        {
            return false;
        }

        entry.VertexCount = mesh.VertexCount;
        // Bound because writing the index buffer binds it, and that binding belongs to the current
        // vertex array.
        Rlgl.EnableVertexArray(entry.Vao);
        WriteStreams(entry, mesh, null, create: false);
        WriteIndices(entry, mesh, create: false);
        FillSubMeshes(entry, mesh);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        // Marked current only once everything is written.
        entry.Version = mesh.Version;
        return true;
    }

    private static void FillSubMeshes(Entry entry, Mesh mesh)
    {
        // The array grows but does not shrink: going from 3 submeshes to 2 leaves a stale third
        // element, so readers must go by SubMeshCount and not by the array's length.
        if (entry.SubMeshes.Length < mesh.SubMeshCount)
        {
            entry.SubMeshes = new SubMeshDescriptor[mesh.SubMeshCount];
        }

        entry.SubMeshCount = mesh.SubMeshCount;
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            entry.SubMeshes[i] = mesh.GetSubMesh(i);
        }
    }

    /// <summary>
    /// Needs entry.VertexCount set beforehand, as the capacity is worked out from it. The slot
    /// numbers index Entry.Buffers and must be the same on create and update.
    /// </summary>
    private static void WriteStreams(Entry entry, Mesh mesh, int[]? expand, bool create)
    {
        entry.HasNormals = mesh.HasNormals;
        entry.HasColors = mesh.HasColors;
        entry.HasTangents = mesh.HasTangents;
        entry.HasUv0 = mesh.HasUv0;
        entry.HasUv1 = mesh.HasUv1;
        Stream(entry, 0, ShaderPrelude.PositionLocation, 3, FloatType, false, mesh.Positions, expand, create);
        if (mesh.HasUv0)
        {
            Stream(entry, 1, ShaderPrelude.TexCoord0Location, 2, FloatType, false, mesh.Uv0Span, expand, create);
        }

        if (mesh.HasNormals)
        {
            Stream(entry, 2, ShaderPrelude.NormalLocation, 3, FloatType, false, mesh.NormalsSpan, expand, create);
        }

        if (mesh.HasColors)
        {
            // Colours are bytes normalized by GL, so 255 reaches the shader as 1.0.
            Stream(entry, 3, ShaderPrelude.ColorLocation, 4, ByteType, true, mesh.ColorsSpan, expand, create);
        }

        if (mesh.HasTangents)
        {
            Stream(entry, 4, ShaderPrelude.TangentLocation, 4, FloatType, false, mesh.TangentsSpan, expand, create);
        }

        if (mesh.HasUv1)
        {
            Stream(entry, 5, ShaderPrelude.TexCoord1Location, 2, FloatType, false, mesh.Uv1Span, expand, create);
        }

        if (create)
        {
            // Must round exactly as Stream does, or TryUpdate would accept more vertices than the
            // buffers hold. For a dynamic mesh 10 vertices give 64 and 100 give 128.
            entry.VertexCapacity = entry.Dynamic ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(entry.VertexCount, MinDynamicVertices)) : entry.VertexCount;
        }
    }

    /// <summary>
    /// Sends one attribute's values. Stride 0 means tightly packed, so T must be exactly as large
    /// as its components together.
    /// </summary>
    private static unsafe void Stream<T>(Entry entry, int slot, int location, int components, int type, bool normalized, ReadOnlySpan<T> values, int[]? expand, bool create)
        where T : unmanaged
    {
        var count = expand?.Length ?? values.Length;

        // Dynamic meshes get room to grow, so a mesh rebuilt every frame is updated in place.
        var allocated = create && entry.Dynamic ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, MinDynamicVertices)) : count;
        // A copy is needed only to expand indices or to pad for growth; otherwise the mesh's own
        // span is uploaded directly.
        var rented = expand is null && allocated == count ? null : ArrayPool<T>.Shared.Rent(allocated);
        try
        {
            ReadOnlySpan<T> data = values;
            if (rented is not null)
            {
                for (var i = 0; i < count; i++)
                {
                    // With expand, indices 5, 2, 9 write values 5, 2 and 9 one after another.
                    rented[i] = expand is null ? values[i] : values[expand[i]];
                }

                // The pool may hand out a longer array than asked for, so it is cut to the size to
                // upload.
                data = rented.AsSpan(0, create ? allocated : count);
            }

            var bytes = (create ? allocated : count) * sizeof(T);
            fixed (T* p = data)
            {
                if (create)
                {
                    entry.Buffers[slot] = Rlgl.LoadVertexBuffer(p, bytes, entry.Dynamic);
                    Rlgl.SetVertexAttribute((uint)location, components, type, normalized, 0, 0);
                    Rlgl.EnableVertexAttribute((uint)location);
                }
                else
                {
                    Rlgl.UpdateVertexBuffer(entry.Buffers[slot], p, bytes, 0);
                }
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<T>.Shared.Return(rented);
            }
        }
    }

    private static unsafe void WriteIndices(Entry entry, Mesh mesh, bool create)
    {
        var indices = mesh.Indices;
        // An update keeps the capacity it was created with. A static mesh gets room for at least 3
        // indices, so the buffer is not empty even without any.
        var capacity = !create ? entry.IndexCapacity : entry.Dynamic ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(indices.Length, MinDynamicVertices)) : Math.Max(indices.Length, 3);
        var buffer = ArrayPool<ushort>.Shared.Rent(capacity);
        try
        {
            for (var i = 0; i < indices.Length; i++)
            {
                // Lossless for indices below the vertex count, since indexed meshes have at most
                // 65,535 vertices.
                buffer[i] = (ushort)indices[i];
            }

            fixed (ushort* p = buffer)
            {
                if (create)
                {
                    entry.IndexBuffer = Rlgl.LoadVertexBufferElement(p, capacity * sizeof(ushort), entry.Dynamic);
                    entry.IndexCapacity = capacity;
                }
                else if (indices.Length > 0)
                {
                    Rlgl.UpdateVertexBufferElements(entry.IndexBuffer, p, indices.Length * sizeof(ushort), 0);
                }
            }
        }
        finally
        {
            ArrayPool<ushort>.Shared.Return(buffer);
        }
    }

    /// <summary>What the GPU holds of one mesh.</summary>
    internal sealed class Entry
    {
        public uint Vao;
        /// <summary>
        /// One id per stream slot, in the order WriteStreams numbers them: position, uv0, normal,
        /// colour, tangent, uv1.
        /// </summary>
        public uint[] Buffers = new uint[6];
        public uint IndexBuffer;
        public int Version;
        public bool Dynamic;
        public bool Indexed;
        /// <summary>
        /// Vertices in use; for an unindexed entry this is the number of indices expanded.
        /// </summary>
        public int VertexCount;
        public int VertexCapacity;
        /// <summary>
        /// Counted in indices, not bytes; stays 0 for an unindexed entry.
        /// </summary>
        public int IndexCapacity;
        public bool HasNormals;
        public bool HasColors;
        public bool HasTangents;
        public bool HasUv0;
        public bool HasUv1;
        public SubMeshDescriptor[] SubMeshes = [];
        public int SubMeshCount;
    }
}
