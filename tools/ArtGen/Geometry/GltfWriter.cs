/*
 * Turns a ModelDef into GLB bytes through SharpGLTF. Write creates one mesh under a node named
 * after the model, adds a primitive for each part that has triangles, and then either hangs the
 * mesh on that node or, when there is a skeleton, builds joint nodes, a skin and animations.
 * AddPrimitive packs a part's vertices and indices into buffers, with VertexAccessor doing so for
 * float attributes. Images stay outside the GLB: only their URIs are stored, and nothing here
 * writes the PNG files.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Waystone.ArtGen.Geometry;

/// <summary>Writes a <see cref="ModelDef"/> as a binary glTF 2.0 file whose textures are PNG files referenced by relative URI.</summary>
internal static class GltfWriter
{
    public const string Generator = "Waystone ArtGen";

    /// <summary>The glTF bytes; <paramref name="texture"/> gives a texture key's URI (relative to the model file) and its PNG bytes.</summary>
    public static byte[] Write(ModelDef def, Func<string, (string Uri, byte[] Png)> texture)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = Generator;
        var scene = model.UseScene(def.Name);
        var root = scene.CreateNode(def.Name);

        var images = new Dictionary<string, Image>();
        var uris = new Dictionary<Image, string>();
        var materials = new Dictionary<MaterialDef, Material>();
        // Creates a material on first use and reuses it afterwards. MaterialDef is a record, so
        // separate instances with equal values share one material. Images are cached by texture
        // key, so materials with different tints can share an image, and the texture callback runs
        // once per key.
        Material MaterialOf(MaterialDef m)
        {
            if (materials.TryGetValue(m, out var existing))
            {
                return existing;
            }

            if (!images.TryGetValue(m.Texture, out var image))
            {
                var (uri, png) = texture(m.Texture);
                image = model.CreateImage(Path.GetFileNameWithoutExtension(uri));
                image.Content = new MemoryImage(png);
                images[m.Texture] = image;
                uris[image] = uri;
            }

            var material = model.CreateMaterial(m.Name);
            material.InitializePBRMetallicRoughness();
            material.DoubleSided = m.DoubleSided;
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            if (m.Tint is { } tint)
            {
                baseColor.Color = tint;
            }

            // Painted albedo on matte surfaces: no metal, high roughness.
            var metal = material.FindChannel("MetallicRoughness")!.Value;
            metal.SetFactor("MetallicFactor", 0);
            metal.SetFactor("RoughnessFactor", 0.9f);
            // The base-colour image doubles as the glow map, scaled by the glow colour, so bright
            // texels glow more than dark ones.
            if (m.Emissive is { } glow)
            {
                var emissive = material.FindChannel("Emissive")!.Value;
                emissive.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
                emissive.Color = new Vector4(glow, 1);
            }

            materials[m] = material;
            return material;
        }

        var skinned = def.Skeleton is not null;
        var mesh = model.CreateMesh(def.Name);
        foreach (var (materialDef, builder) in def.Parts)
        {
            // Skipped before MaterialOf runs, so an empty part adds no material either.
            if (builder.Indices.Count == 0)
            {
                continue;
            }

            AddPrimitive(model, mesh, builder, MaterialOf(materialDef), skinned);
        }

        // Puts materials into the file that no primitive need refer to; one already used by a part
        // comes straight from the cache.
        foreach (var extra in def.ExtraMaterials)
        {
            MaterialOf(extra);
        }

        if (def.Skeleton is { } skeleton)
        {
            var joints = new Node[skeleton.Count];
            for (var i = 0; i < skeleton.Count; i++)
            {
                var j = skeleton[i];
                // The parent's node must already exist, so the skeleton has to list parents before
                // children. A negative parent attaches the joint to the model's root node.
                joints[i] = (j.Parent < 0 ? root : joints[j.Parent]).CreateNode(j.Name);
                joints[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, j.Offset);
            }

            var body = root.CreateNode(def.Name + "_mesh");
            body.Mesh = mesh;
            // Binding reads world matrices, so it has to follow the loop that places every joint.
            // The order of joints here is also what the vertices' joint numbers refer to.
            var skin = model.CreateSkin(def.Name + "_skin");
            // Each joint's inverse bind matrix undoes its whole world transform at rest, so the rest pose skins to
            // the mesh as written (the root's own offset included).
            skin.BindJoints([.. joints.Select(j => (j, Matrix4x4.Invert(j.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity))]);
            body.Skin = skin;
            foreach (var clip in def.Clips)
            {
                var animation = model.CreateAnimation(clip.Name);
                for (var i = 0; i < skeleton.Count; i++)
                {
                    var keys = new Dictionary<float, Quaternion>();
                    for (var k = 0; k < clip.Times.Length; k++)
                    {
                        // Rotations are indexed by joint, then by key, so a clip needs a row for
                        // every joint and an entry for every time. If a time repeats, the last
                        // entry wins.
                        keys[clip.Times[k]] = clip.Rotations[i][k];
                    }

                    animation.CreateRotationChannel(joints[i], keys, true);
                }

                var moves = new Dictionary<float, Vector3>();
                for (var k = 0; k < clip.Times.Length; k++)
                {
                    // An animated translation replaces the node's own instead of adding to it, so
                    // the rest offset is included: a rest height of 0.9 and a move of 0.05 are
                    // keyed as 0.95. Joint 0 must therefore be the root.
                    moves[clip.Times[k]] = skeleton[0].Offset + clip.RootTranslations[k];
                }

                animation.CreateTranslationChannel(joints[0], moves, true);
            }
        }
        else
        {
            root.Mesh = mesh;
        }

        // The image callback is given the content and not the key, so it finds the URI by
        // comparing content with the images recorded in uris. Buffers are merged because a GLB has
        // a single binary chunk, while each accessor here brings its own.
        var settings = new WriteSettings
        {
            ImageWriting = ResourceWriteMode.SatelliteFile,
            ImageWriteCallback = (_, _, image) => uris.First(p => p.Key.Content.Equals(image)).Value,
            MergeBuffers = true,
            Validation = ValidationMode.Strict,
            JsonIndented = false,
        };
        return model.WriteGLB(settings).ToArray();
    }

    private static void AddPrimitive(ModelRoot model, Mesh mesh, MeshBuilder builder, Material material, bool skinned)
    {
        // Flat shading leaves corners that are equal in every attribute; share them.
        var unique = new Dictionary<Vertex, int>();
        var vertices = new List<Vertex>();
        var indices = new int[builder.Indices.Count];
        // Indices keep their order, so the winding is unchanged. A quad whose two triangles have
        // equal normals goes from 6 corners to 4 vertices and still has 6 indices.
        for (var i = 0; i < indices.Length; i++)
        {
            var v = builder.Vertices[builder.Indices[i]];
            if (!unique.TryGetValue(v, out var index))
            {
                index = vertices.Count;
                unique[v] = index;
                vertices.Add(v);
            }

            indices[i] = index;
        }

        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", VertexAccessor(model, vertices.Select(v => v.Position).ToArray(), DimensionType.VEC3));
        // glTF demands unit normals, and the strict validation above relies on it; a zero normal
        // would turn into NaN here.
        primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, vertices.Select(v => Vector3.Normalize(v.Normal)).ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, vertices.Select(v => v.Uv).ToArray(), DimensionType.VEC2));
        if (skinned)
        {
            var joints = new byte[vertices.Count * 4];
            var weights = new Vector4[vertices.Count];
            for (var i = 0; i < vertices.Count; i++)
            {
                var v = vertices[i];
                joints[i * 4] = (byte)v.Joint0;
                // glTF wants joint 0 wherever the weight is zero, so a leftover second joint is
                // dropped. Numbers are stored as bytes, which limits a skeleton to 256 joints.
                joints[(i * 4) + 1] = (byte)(v.Weight1 > 0 ? v.Joint1 : 0);
                // The pair sums to 1 by construction: a Weight1 of 0.3 leaves 0.7 for the first
                // joint.
                weights[i] = new Vector4(1 - v.Weight1, v.Weight1, 0, 0);
            }

            var jointView = model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
            var jointAccessor = model.CreateAccessor();
            jointAccessor.SetVertexData(jointView, 0, vertices.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
            primitive.SetVertexAccessor("WEIGHTS_0", VertexAccessor(model, weights, DimensionType.VEC4));
        }

        var indexAccessor = model.CreateAccessor();
        // With at most 65535 vertices the highest index is 65534, which fits 16 bits and avoids
        // 65535, the value glTF reserves for primitive restart. Larger parts take 32-bit indices.
        if (vertices.Count <= ushort.MaxValue)
        {
            var bytes = MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            indexAccessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        }
        else
        {
            var bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            indexAccessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        }

        primitive.SetIndexAccessor(indexAccessor);
    }

    /// <summary>
    /// Copies the values' memory as it lies, so T must consist of exactly as many floats as
    /// dimensions names, such as Vector3 with VEC3 at 12 bytes each.
    /// </summary>
    private static Accessor VertexAccessor<T>(ModelRoot model, T[] values, DimensionType dimensions)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
