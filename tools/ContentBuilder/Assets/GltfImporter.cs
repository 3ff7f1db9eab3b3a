/*
 * Turns one glTF file into a ModelImport whose asset links are still placeholders. Import checks
 * the container and loads the model, then walks the chosen scene depth first; that walk builds the
 * template's JSON and, as it meets them, converts meshes and materials into numbered lists. It
 * also records each node's id and path, which the later passes need: skins look up bones by id,
 * and clips look up targets by path. Positions, rotations, tangents, UVs and bind poses all go
 * through AxisConversion, so vertices, rest pose, bind poses and animation keys stay in one space.
 * Input that can't be represented ends in an InvalidDataException.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Waystone.Engine.Animation;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// Reads a glTF 2.0 file with SharpGLTF: every mesh (its primitives as sub-meshes), skins (bone weights and bind
/// poses), materials, animation clips and the node tree as a template, converted to the engine's axes
/// (<see cref="AxisConversion"/>).
/// </summary>
internal static class GltfImporter
{
    /// <summary>Keys a second at which cubic-spline curves are sampled into linear keys.</summary>
    public const float CubicSampleRate = 30f;

    /// <summary>
    /// These names are written into the template as text, so the compiler does not tie them to the
    /// engine's types: renaming or moving one of those classes means changing the string here too.
    /// </summary>
    private const string MeshFilterType = "Waystone.Engine.Rendering.MeshFilter";
    private const string MeshRendererType = "Waystone.Engine.Rendering.MeshRenderer";
    private const string SkinnedRendererType = "Waystone.Engine.Rendering.SkinnedMeshRenderer";
    private const string AnimatorType = "Waystone.Engine.Animation.Animator";

    /// <summary>
    /// Peeks at four bytes to choose the path. A file shorter than that, or one that starts
    /// otherwise, passes unchecked and is left for ModelRoot.Load to judge. The stream is closed on
    /// return, before Load opens the same path.
    /// </summary>
    private static void CheckContainer(string fullPath)
    {
        using var file = File.OpenRead(fullPath);
        Span<byte> start = stackalloc byte[4];
        if (file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length && GlbContainer.IsBinary(start))
        {
            GlbContainer.Verify(file);
        }
    }

    /// <exception cref="InvalidDataException">The file is not glTF this importer reads; the message says why.</exception>
    public static ModelImport Import(string fullPath, string stem)
    {
        ModelRoot model;
        // Whatever fails here, a missing file or a bad chunk length as much as broken JSON,
        // reaches the caller as one InvalidDataException with the cause inside. Running out of
        // memory is let through because it says nothing about the file.
        try
        {
            CheckContainer(fullPath);
            model = ModelRoot.Load(fullPath);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a glTF 2.0 file SharpGLTF reads: {ex.Message}", ex);
        }

        // A file may leave its default scene unset, in which case its first scene is taken. Nodes
        // outside the chosen scene get no id and no path, so they can be neither bones nor
        // animation targets.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null) ?? throw new InvalidDataException("the file has no scene");
        var materials = new List<ModelMaterial>();
        var materialIndex = new Dictionary<Material, int>();
        var meshes = new List<(string, MeshData)>();
        // Keyed by mesh and skin together, because the skin decides the bind poses and the range
        // of joint numbers. Nodes sharing both reuse one converted mesh.
        var meshIndex = new Dictionary<(GltfMesh, Skin?), (int Mesh, int[] Materials)>();
        var paths = new Dictionary<Node, string>();
        var ids = new Dictionary<Node, int>();
        // Holds the very JsonObjects already placed in the tree, so filling in their bones later
        // changes the template itself.
        var skinned = new List<(JsonObject Renderer, Skin Skin)>();
        var roots = scene.VisualChildren.ToList();
        var single = roots.Count == 1 ? roots[0] : null;
        // A single root becomes the template's root: it takes the file's stem as name and the
        // empty path. Several roots are put under a new object named after the stem. So a child
        // "Hips" of root "Rig" has the path "Hips" in the first case and "Rig/Hips" in the second.
        var template = single is not null ? NodeObject(single, stem, string.Empty) : new JsonObject { ["name"] = stem, ["children"] = new JsonArray([.. roots.Select(r => (JsonNode)NodeObject(r, r.Name ?? "node", r.Name ?? "node"))]) };

        // Builds the JSON for a node and, by recursion, its children. It must finish for the whole
        // scene before ids, paths, skinned, meshes or materials are read as complete.
        JsonObject NodeObject(Node node, string name, string path)
        {
            paths[node] = path;
            // The count is read before the entry is added, so ids run 1, 2, 3 in the order of the
            // walk, parents before their children.
            ids[node] = ids.Count + 1;
            var obj = new JsonObject { ["id"] = ids[node], ["name"] = name, ["transform"] = TransformOf(node) };
            if (node.Mesh is not null)
            {
                var key = (node.Mesh, node.Skin);
                if (!meshIndex.TryGetValue(key, out var entry))
                {
                    var (data, used) = ConvertMesh(node.Mesh, node.Skin);
                    // Gives one material number per sub-mesh, in sub-mesh order; -1 marks a
                    // primitive without a material and becomes a JSON null below, which keeps the
                    // later slots in line.
                    var ids = used.Select(m => m is null ? -1 : MaterialId(m)).ToArray();
                    var meshName = MeshName(node.Mesh, stem, meshes.Count);
                    entry = (meshes.Count, ids);
                    meshes.Add((meshName, data));
                    meshIndex[key] = entry;
                }

                // Built afresh for each node from the cached numbers: a JsonNode can have only one
                // parent, so nodes sharing a mesh can't share this array.
                var materialsField = new JsonArray([.. entry.Materials.Select(i => i < 0 ? null : (JsonNode)Ref($"material:{i}"))]);
                if (node.Skin is not null)
                {
                    // Bones are filled in once every node has its id.
                    var renderer = new JsonObject { ["sharedMesh"] = Ref($"mesh:{entry.Mesh}"), ["sharedMaterials"] = materialsField };
                    skinned.Add((renderer, node.Skin));
                    obj["components"] = new JsonArray(new JsonObject { ["type"] = SkinnedRendererType, ["fields"] = renderer });
                }
                else
                {
                    obj["components"] = new JsonArray(
                        new JsonObject { ["type"] = MeshFilterType, ["fields"] = new JsonObject { ["sharedMesh"] = Ref($"mesh:{entry.Mesh}") } },
                        new JsonObject { ["type"] = MeshRendererType, ["fields"] = new JsonObject { ["sharedMaterials"] = materialsField } });
                }
            }

            var children = node.VisualChildren.ToList();
            if (children.Count > 0)
            {
                // Under a root with the empty path, a child's path is just its name, with no
                // leading slash. Unnamed nodes count as "node" in both the name and the path.
                obj["children"] = new JsonArray([.. children.Select(c => (JsonNode)NodeObject(c, c.Name ?? "node", path.Length == 0 ? c.Name ?? "node" : path + "/" + (c.Name ?? "node")))]);
            }

            return obj;
        }

        // Numbers materials in the order they are first asked for. The walk runs before the loop
        // over all materials, so the ones in use come first and the rest follow; the number is the
        // i in "material:i".
        int MaterialId(Material material)
        {
            if (!materialIndex.TryGetValue(material, out var id))
            {
                id = materials.Count;
                materials.Add(ConvertMaterial(material, fullPath));
                materialIndex[material] = id;
            }

            return id;
        }

        var names = meshes.Select(m => m.Item1).ToList();
        // Compared without case, as ImportedFile.Named looks assets up: "Hat" and "hat" would both
        // answer to one name. An unnamed mesh can also clash here, when its generated name equals
        // a real one.
        if (names.Distinct(StringComparer.OrdinalIgnoreCase).Count() != names.Count)
        {
            throw new InvalidDataException($"two meshes share a name ({string.Join(", ", names)})");
        }

        // Materials no primitive uses are variants a template may swap in (a character's other colours).
        foreach (var material in model.LogicalMaterials)
        {
            MaterialId(material);
        }

        // A joint may come later in the walk than the mesh it moves, so bones can be resolved only
        // now that every node of the scene has its id.
        foreach (var (renderer, skin) in skinned)
        {
            var bones = new JsonArray();
            // The order must stay the skin's own joint order, since the vertices' bone indices and
            // the bind poses count joints the same way.
            for (var j = 0; j < skin.JointsCount; j++)
            {
                var joint = skin.GetJoint(j).Joint;
                bones.Add(ids.TryGetValue(joint, out var id) ? new JsonObject { ["ref"] = id } : throw new InvalidDataException($"skin '{skin.Name}' names joint '{joint.Name}', which is not in the scene"));
            }

            renderer["bones"] = bones;
            // The first joint serves as the root bone. It is cloned because the node already
            // belongs to the bones array, and adding it to a second parent would throw.
            renderer["rootBone"] = bones[0]!.DeepClone();
        }

        // Needs the paths gathered by the walk, so it can't move above it.
        var clips = model.LogicalAnimations.Select(a => (a.Name ?? "clip", ConvertClip(a, paths))).ToList();
        if (clips.Count > 0)
        {
            // The model's animator plays its clips through a controller of one state per clip, the first by default.
            var components = template["components"] as JsonArray ?? [];
            // A single root that has a mesh already carries components, and the animator joins
            // them; otherwise a new array is started.
            template["components"] = components;
            components.Add(new JsonObject { ["type"] = AnimatorType, ["fields"] = new JsonObject { ["controller"] = Ref("controller:0") } });
        }
        var document = new JsonObject { ["format"] = "waystone.template", ["version"] = 1, ["name"] = stem, ["root"] = template };
        return new ModelImport
        {
            Stem = stem,
            Meshes = meshes,
            Materials = materials,
            Clips = clips,
            Template = document,
            JointCount = model.LogicalSkins.Sum(s => s.JointsCount),
        };
    }

    private static JsonObject Ref(string placeholder) => new() { ["asset"] = placeholder };

    /// <summary>
    /// The index is the mesh's place in the list. For the stem "villager", an unnamed mesh is
    /// called "villager" at index 0 and "villager_2" at index 2.
    /// </summary>
    private static string MeshName(GltfMesh mesh, string stem, int index) =>
        string.IsNullOrEmpty(mesh.Name) ? (index == 0 ? stem : $"{stem}_{index}") : mesh.Name;

    /// <summary>
    /// Gives the node's rest pose relative to its parent. Position and rotation are converted and
    /// scale is copied as it stands; ConvertClip treats its keys the same way, and the two must
    /// agree or a node would jump when a clip starts.
    /// </summary>
    private static JsonObject TransformOf(Node node)
    {
        if (!Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
        {
            throw new InvalidDataException($"node '{node.Name}' has a transform with shear or a zero scale");
        }

        var p = AxisConversion.Point(translation);
        var q = Quaternion.Normalize(AxisConversion.Rotation(rotation));
        return new JsonObject
        {
            ["position"] = new JsonArray(p.X, p.Y, p.Z),
            ["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W),
            ["scale"] = new JsonArray(scale.X, scale.Y, scale.Z),
        };
    }

    /// <summary>
    /// Joins a mesh's primitives into one set of vertex lists, with one index list for each
    /// primitive. The returned materials run parallel to the sub-meshes, null where a primitive has
    /// none.
    /// </summary>
    private static (MeshData Data, List<Material?> Materials) ConvertMesh(GltfMesh mesh, Skin? skin)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv0 = new List<Vector2>();
        var uv1 = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var used = new List<Material?>();
        // Each flag stays true only while every primitive supplies that attribute. If the first of
        // two primitives has normals and the second has none, the whole mesh goes without, because
        // a shorter list would no longer line up with the positions.
        bool hasNormals = true, hasTangents = true, hasUv0 = true, hasUv1 = true, hasColors = true, hasWeights = skin is not null;
        foreach (var primitive in mesh.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                throw new InvalidDataException($"mesh '{mesh.Name}' draws {primitive.DrawPrimitiveType}; only triangle lists are imported");
            }

            // The primitive's indices count from its own first vertex, so this offset is added to
            // them: after a first primitive of 100 vertices, index 5 of the second becomes 105.
            var start = positions.Count;
            var points = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"mesh '{mesh.Name}' has a primitive without positions");
            positions.AddRange(points.Select(AxisConversion.Point));
            // The &= operator does not short-circuit, so Append runs even after the flag has
            // dropped. Its list may then have gaps, but it is discarded at the end.
            hasNormals &= Append(primitive.GetVertexAccessor("NORMAL")?.AsVector3Array(), points.Count, normals, AxisConversion.Point);
            hasTangents &= Append(primitive.GetVertexAccessor("TANGENT")?.AsVector4Array(), points.Count, tangents, AxisConversion.Tangent);
            hasUv0 &= Append(primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), points.Count, uv0, AxisConversion.Uv);
            hasUv1 &= Append(primitive.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), points.Count, uv1, AxisConversion.Uv);
            hasColors &= Append(primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(), points.Count, colors, c => new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
            if (skin is not null)
            {
                var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                hasWeights &= joints is not null && w is not null;
                if (joints is not null && w is not null)
                {
                    for (var i = 0; i < points.Count; i++)
                    {
                        weights.Add(Weight(joints[i], w[i], skin.JointsCount, mesh.Name));
                    }
                }
            }

            // A primitive without indices uses its vertices in order, three to a triangle.
            var indices = primitive.IndexAccessor is null ? [.. Enumerable.Range(0, points.Count).Select(i => (uint)i)] : primitive.IndexAccessor.AsIndicesArray().ToArray();
            // Checked before the casts to int below, so an index too large for int is refused here
            // and can't turn negative.
            if (indices.Length % 3 != 0 || indices.Any(i => i >= points.Count))
            {
                throw new InvalidDataException($"mesh '{mesh.Name}' has indices that are not whole triangles of its vertices");
            }

            var triangles = new int[indices.Length];
            for (var t = 0; t < indices.Length; t += 3)
            {
                // The mirror turns every triangle over: wind it the other way.
                triangles[t] = start + (int)indices[t];
                // The second and third corners trade places: with an offset of 100, the triangle
                // 0, 1, 2 is stored as 100, 102, 101.
                triangles[t + 1] = start + (int)indices[t + 2];
                triangles[t + 2] = start + (int)indices[t + 1];
            }

            subMeshes.Add(triangles);
            used.Add(primitive.Material);
        }

        Matrix4x4[]? bindposes = null;
        if (skin is not null)
        {
            bindposes = new Matrix4x4[skin.JointsCount];
            for (var j = 0; j < skin.JointsCount; j++)
            {
                bindposes[j] = AxisConversion.Matrix(skin.GetJoint(j).InverseBindMatrix);
            }
        }

        // The limit is on the joined mesh, so primitives that would each fit can still exceed it
        // together.
        if (positions.Count > Engine.Meshes.Mesh.MaxVertexCount)
        {
            throw new InvalidDataException($"mesh '{mesh.Name}' has {positions.Count} vertices; a mesh holds at most {Engine.Meshes.Mesh.MaxVertexCount}");
        }

        // An attribute that is null here is absent from the mesh. Bind poses are dropped along
        // with the weights, since they mean nothing without them.
        var data = new MeshData
        {
            Positions = [.. positions],
            Normals = hasNormals ? [.. normals] : null,
            Tangents = hasTangents ? [.. tangents] : null,
            Uv0 = hasUv0 ? [.. uv0] : null,
            Uv1 = hasUv1 ? [.. uv1] : null,
            Colors = hasColors ? [.. colors] : null,
            BoneWeights = hasWeights ? [.. weights] : null,
            Bindposes = hasWeights ? bindposes : null,
            SubMeshes = subMeshes,
            Bounds = Bounds.Enclosing(positions.ToArray()),
        };
        return (data, used);
    }

    /// <summary>
    /// Adds either exactly count values or nothing. A missing accessor and one of the wrong length
    /// both return false and leave the target as it was.
    /// </summary>
    private static bool Append<TIn, TOut>(IList<TIn>? source, int count, List<TOut> target, Func<TIn, TOut> convert)
    {
        if (source is null || source.Count != count)
        {
            return false;
        }

        target.AddRange(source.Select(convert));
        return true;
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and is held at 255.
    /// </summary>
    private static byte Byte(float unit) => (byte)Math.Clamp((int)MathF.Round(unit * 255f), 0, 255);

    /// <summary>
    /// Scales the four weights to add up to 1: 2, 1, 1, 0 becomes 0.5, 0.25, 0.25, 0.
    /// </summary>
    private static BoneWeight Weight(Vector4 joints, Vector4 weights, int jointCount, string? mesh)
    {
        var sum = weights.X + weights.Y + weights.Z + weights.W;
        // Written as a negation so that a NaN sum is refused as well; "sum <= 0" would let it
        // through.
        if (!(sum > 0f))
        {
            throw new InvalidDataException($"mesh '{mesh}' has a skinned vertex with no weight");
        }

        // Applies to all four slots, so a joint number out of range is refused even where its
        // weight is zero.
        int Joint(float j) => j >= 0 && j < jointCount ? (int)j : throw new InvalidDataException($"mesh '{mesh}' names joint {j} of {jointCount}");
        return new BoneWeight
        {
            BoneIndex0 = Joint(joints.X),
            BoneIndex1 = Joint(joints.Y),
            BoneIndex2 = Joint(joints.Z),
            BoneIndex3 = Joint(joints.W),
            Weight0 = weights.X / sum,
            Weight1 = weights.Y / sum,
            Weight2 = weights.Z / sum,
            Weight3 = weights.W / sum,
        };
    }

    /// <summary>
    /// Without a base colour channel the material is white, and without an emissive one it does not
    /// glow. The image comes back either as a path or as bytes, never both.
    /// </summary>
    private static ModelMaterial ConvertMaterial(Material material, string modelPath)
    {
        var baseColor = material.FindChannel("BaseColor");
        var emissive = material.FindChannel("Emissive");
        var color = baseColor?.Color ?? Vector4.One;
        var emission = emissive is { } e ? new Vector3(e.Color.X, e.Color.Y, e.Color.Z) : Vector3.Zero;
        var image = baseColor?.Texture?.PrimaryImage;
        string? path = null;
        byte[]? embedded = null;
        if (image is not null)
        {
            var source = image.Content.SourcePath;
            if (!string.IsNullOrEmpty(source))
            {
                // A relative path is taken from the model's folder. The full form removes any ".."
                // parts, so two spellings of one file give the same ModelMaterial.Identity.
                path = Path.GetFullPath(Path.IsPathRooted(source) ? source : Path.Combine(Path.GetDirectoryName(modelPath)!, source));
            }
            else
            {
                embedded = image.Content.Content.ToArray();
            }

            if (!image.Content.IsPng)
            {
                throw new InvalidDataException($"material '{material.Name}' uses an image that is not a PNG");
            }
        }

        var sampler = baseColor?.TextureSampler;
        var settings = TextureSettings.Default;
        if (sampler is not null)
        {
            // Only these four minification filters use mipmaps. With linear magnification they
            // give Trilinear, and without them Bilinear; nearest magnification gives Point either
            // way. A texture without a sampler keeps the defaults.
            var mipmaps = sampler.MinFilter is TextureMipMapFilter.LINEAR_MIPMAP_LINEAR or TextureMipMapFilter.LINEAR_MIPMAP_NEAREST or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST;
            settings = new TextureSettings(
                sampler.MagFilter == TextureInterpolationFilter.NEAREST ? Engine.Assets.FilterMode.Point : mipmaps ? Engine.Assets.FilterMode.Trilinear : Engine.Assets.FilterMode.Bilinear,
                sampler.WrapS == TextureWrapMode.CLAMP_TO_EDGE ? Engine.Assets.TextureWrapMode.Clamp : Engine.Assets.TextureWrapMode.Repeat,
                mipmaps);
        }

        return new ModelMaterial(material.Name ?? "material", color, emission, path, embedded, settings);
    }

    private static AnimationClipData ConvertClip(Animation animation, Dictionary<Node, string> paths)
    {
        var curves = new List<TransformCurve>();
        foreach (var channel in animation.Channels)
        {
            // A channel aimed at a node outside the imported scene has no path to bind to and is
            // left out without an error. Channels that move none of position, rotation or scale
            // add no curve either.
            if (channel.TargetNode is null || !paths.TryGetValue(channel.TargetNode, out var path))
            {
                continue;
            }

            if (channel.GetTranslationSampler() is { } translation)
            {
                curves.Add(Curve(path, TransformProperty.LocalPosition, translation, v => { var p = AxisConversion.Point(v); return new Vector4(p, 0f); }));
            }
            else if (channel.GetRotationSampler() is { } rotation)
            {
                curves.Add(Curve(path, TransformProperty.LocalRotation, rotation, q => { var r = Quaternion.Normalize(AxisConversion.Rotation(q)); return new Vector4(r.X, r.Y, r.Z, r.W); }));
            }
            else if (channel.GetScaleSampler() is { } scale)
            {
                curves.Add(Curve(path, TransformProperty.LocalScale, scale, v => new Vector4(v, 0f)));
            }
        }

        return new AnimationClipData { Length = animation.Duration, FrameRate = CubicSampleRate, WrapMode = AnimationWrapMode.Loop, Curves = curves };
    }

    /// <summary>
    /// Brings the three glTF interpolation modes down to step or linear keys. Values are converted
    /// to the engine's axes last, after any sampling, so the spline is evaluated in the file's own
    /// space.
    /// </summary>
    private static TransformCurve Curve<T>(string path, TransformProperty property, IAnimationSampler<T> sampler, Func<T, Vector4> convert)
    {
        List<(float Time, T Value)> keys;
        var interpolation = CurveInterpolation.Linear;
        switch (sampler.InterpolationMode)
        {
            case AnimationInterpolationMode.STEP:
                interpolation = CurveInterpolation.Step;
                keys = [.. sampler.GetLinearKeys()];
                break;
            case AnimationInterpolationMode.CUBICSPLINE:
                var curve = sampler.CreateCurveSampler();
                var cubic = sampler.GetCubicKeys().ToList();
                var end = cubic.Count == 0 ? 0f : cubic[^1].Key;
                // Rounds up so keys are never further apart than the rate asks: a curve ending at
                // 0.5 s gets 15 steps and 16 keys, one ending at 0.51 s gets 16 steps and 17 keys.
                // At least one step is kept because an end of 0 would otherwise divide zero by
                // zero and give NaN times.
                var steps = Math.Max(1, (int)MathF.Ceiling(end * CubicSampleRate));
                keys = [.. Enumerable.Range(0, steps + 1).Select(i => (end * i / steps, curve.GetPoint(end * i / steps)))];
                break;
            default:
                keys = [.. sampler.GetLinearKeys()];
                break;
        }

        return new TransformCurve(path, property, [.. keys.Select(k => k.Time)], [.. keys.Select(k => convert(k.Value))], interpolation);
    }
}
