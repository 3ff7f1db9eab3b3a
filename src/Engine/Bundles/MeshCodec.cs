/*
 * Converts a MeshData to payload bytes and back. Write checks the vertex streams against the
 * position count before it emits anything, and Read takes the fields in the same order. Streams
 * carry no length of their own: the vertex count and the flag byte tell Read which arrays follow
 * and how long they are. Both directions hold indices to the vertex count, Write throwing
 * ArgumentException and Read InvalidDataException.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Mesh payload: vertex count, a flag byte of the streams present, the streams (positions first), bind poses,
/// sub-mesh index counts, the index width (2 or 4 bytes) and the indices, then the bounds as min and max.
/// </summary>
internal static class MeshCodec
{
    /// <summary>
    /// Sixteen floats of 4 bytes, the size WriteMatrix produces.
    /// </summary>
    private const int MatrixBytes = 64;

    /// <summary>
    /// The bits are stored in payloads, so their values are fixed. A new stream also has to join
    /// All, or Read refuses payloads that carry it.
    /// </summary>
    [Flags]
    private enum Streams : byte
    {
        None = 0,
        Normals = 1,
        Tangents = 2,
        Colors = 4,
        Uv0 = 8,
        Uv1 = 16,
        BoneWeights = 32,
        All = Normals | Tangents | Colors | Uv0 | Uv1 | BoneWeights,
    }

    public static void Write(PayloadWriter w, MeshData d)
    {
        var count = d.VertexCount;
        if (count > Mesh.MaxVertexCount)
        {
            throw new ArgumentException($"{count} vertices; a mesh holds at most {Mesh.MaxVertexCount}");
        }

        var streams = Streams.None;
        // These checks run before the first write, so a stream of the wrong length leaves the
        // writer untouched.
        streams |= Check(d.Normals, count, Streams.Normals);
        streams |= Check(d.Tangents, count, Streams.Tangents);
        streams |= Check(d.Colors, count, Streams.Colors);
        streams |= Check(d.Uv0, count, Streams.Uv0);
        streams |= Check(d.Uv1, count, Streams.Uv1);
        streams |= Check(d.BoneWeights, count, Streams.BoneWeights);
        w.WriteInt32(count);
        w.WriteByte((byte)streams);
        w.WriteArray<Vector3>(d.Positions);
        // A null array converts to an empty span and writes nothing, which agrees with its flag
        // bit being clear. The order of the streams must match Read.
        w.WriteArray<Vector3>(d.Normals);
        w.WriteArray<Vector4>(d.Tangents);
        w.WriteArray<Color32>(d.Colors);
        w.WriteArray<Vector2>(d.Uv0);
        w.WriteArray<Vector2>(d.Uv1);
        w.WriteArray<BoneWeight>(d.BoneWeights);
        // Null is stored as a count of zero, so it comes back as an empty array.
        var bindposes = d.Bindposes ?? [];
        w.WriteInt32(bindposes.Length);
        foreach (var m in bindposes)
        {
            w.WriteMatrix(m);
        }

        if (d.SubMeshes.Count is < 1 or > Mesh.MaxSubMeshCount)
        {
            throw new ArgumentException($"{d.SubMeshes.Count} sub-meshes; a mesh has 1 to {Mesh.MaxSubMeshCount}");
        }

        w.WriteInt32(d.SubMeshes.Count);
        foreach (var sub in d.SubMeshes)
        {
            w.WriteInt32(sub.Length);
        }

        // Indices run to count - 1, so 65536 vertices still fit in two bytes (highest index
        // 65535), while 65537 need four.
        var wide = count > ushort.MaxValue + 1;
        w.WriteByte(wide ? (byte)4 : (byte)2);
        foreach (var sub in d.SubMeshes)
        {
            foreach (var index in sub)
            {
                // The cast turns a negative index into a very large number, so one comparison
                // covers both ends of the range.
                if ((uint)index >= (uint)count)
                {
                    throw new ArgumentException($"index {index} is outside the {count} vertices");
                }

                if (wide)
                {
                    w.WriteInt32(index);
                }
                else
                {
                    w.WriteUInt16((ushort)index);
                }
            }
        }

        w.WriteVector3(d.Bounds.Min);
        w.WriteVector3(d.Bounds.Max);
    }

    public static MeshData Read(ref PayloadReader r)
    {
        // Positions are always present at 12 bytes a vertex, which bounds the count by the data
        // left as well as by the mesh limit.
        var count = r.ReadCount(12, Mesh.MaxVertexCount);
        var streams = (Streams)r.ReadByte();
        // An unknown bit would mean a stream of unknown size, and everything after it would be
        // read from the wrong place.
        if ((streams & ~Streams.All) != 0)
        {
            throw new InvalidDataException($"unknown vertex streams {(byte)streams}");
        }

        var positions = r.ReadArray<Vector3>(count);
        var normals = streams.HasFlag(Streams.Normals) ? r.ReadArray<Vector3>(count) : null;
        var tangents = streams.HasFlag(Streams.Tangents) ? r.ReadArray<Vector4>(count) : null;
        var colors = streams.HasFlag(Streams.Colors) ? r.ReadArray<Color32>(count) : null;
        var uv0 = streams.HasFlag(Streams.Uv0) ? r.ReadArray<Vector2>(count) : null;
        var uv1 = streams.HasFlag(Streams.Uv1) ? r.ReadArray<Vector2>(count) : null;
        var weights = streams.HasFlag(Streams.BoneWeights) ? r.ReadArray<BoneWeight>(count) : null;
        var bindposeCount = r.ReadCount(MatrixBytes);
        var bindposes = new Matrix4x4[bindposeCount];
        for (var i = 0; i < bindposeCount; i++)
        {
            bindposes[i] = r.ReadMatrix();
        }

        // This has to wait until the bind pose count is known, since the weights come before it in
        // the payload.
        if (weights is not null)
        {
            foreach (var bw in weights)
            {
                if (!BoneInRange(bw.BoneIndex0, bindposeCount) || !BoneInRange(bw.BoneIndex1, bindposeCount) || !BoneInRange(bw.BoneIndex2, bindposeCount) || !BoneInRange(bw.BoneIndex3, bindposeCount))
                {
                    throw new InvalidDataException($"a bone weight names a bone outside the {bindposeCount} bind poses");
                }
            }
        }

        var subCount = r.ReadInt32();
        if (subCount is < 1 or > Mesh.MaxSubMeshCount)
        {
            throw new InvalidDataException($"{subCount} sub-meshes; a mesh has 1 to {Mesh.MaxSubMeshCount}");
        }

        var lengths = new int[subCount];
        for (var i = 0; i < subCount; i++)
        {
            // The index width comes later, so a minimum size of 0 is passed and just negative
            // lengths are refused here. The fit is tested below, before the index array is
            // allocated.
            lengths[i] = r.ReadCount(0);
        }

        var width = r.ReadByte();
        if (width is not (2 or 4))
        {
            throw new InvalidDataException($"indices of {width} bytes");
        }

        var subMeshes = new int[subCount][];
        for (var s = 0; s < subCount; s++)
        {
            // Dividing avoids overflow: 1073741824 indices of 4 bytes would multiply to 0 in an
            // int and pass. Remaining shrinks as sub-meshes are read, so each length is tested
            // against what is really left.
            if (lengths[s] > r.Remaining / width)
            {
                throw new InvalidDataException($"{lengths[s]} indices do not fit in the {r.Remaining} bytes left");
            }

            var indices = new int[lengths[s]];
            for (var i = 0; i < indices.Length; i++)
            {
                var index = width == 2 ? r.ReadUInt16() : r.ReadInt32();
                if ((uint)index >= (uint)count)
                {
                    throw new InvalidDataException($"index {index} is outside the {count} vertices");
                }

                indices[i] = index;
            }

            subMeshes[s] = indices;
        }

        var min = r.ReadVector3();
        var max = r.ReadVector3();
        r.ExpectEnd("mesh");
        return new MeshData
        {
            Positions = positions,
            Normals = normals,
            Tangents = tangents,
            Colors = colors,
            Uv0 = uv0,
            Uv1 = uv1,
            BoneWeights = weights,
            Bindposes = bindposes,
            SubMeshes = subMeshes,
            Bounds = Bounds.FromMinMax(min, max),
        };
    }

    /// <summary>
    /// Bone 0 passes even when there are no bind poses, so weights whose indices are all zero are
    /// accepted then. With 3 bind poses, 0 to 2 pass and 3 fails.
    /// </summary>
    private static bool BoneInRange(int bone, int count) => bone >= 0 && (bone < count || bone == 0);

    /// <summary>
    /// Returns the flag to set for a stream: None when it is null, its own flag when its length
    /// equals the vertex count. An empty array beside 3 positions throws, as it is present but too
    /// short.
    /// </summary>
    private static Streams Check<T>(T[]? stream, int count, Streams flag)
    {
        if (stream is null)
        {
            return Streams.None;
        }

        return stream.Length == count ? flag : throw new ArgumentException($"a vertex stream of {stream.Length} beside {count} positions");
    }
}
