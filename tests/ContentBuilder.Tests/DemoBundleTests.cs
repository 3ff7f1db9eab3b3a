/*
 * Builds a copy of the demo game once, in the Built fixture, and compares the bundles with the
 * source assets they came from. xUnit creates the test class anew for each test, so every test
 * opens its own BuiltBundles over that one shared build. Expected values are read straight from
 * the source files, with SharpGLTF for models, PngFile for images and JsonDocument for sheets.
 * Models are mirrored on import, so an expected position (x, y, z) from a file is compared as (-x,
 * y, z).
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Waystone.ContentBuilder.Tests.Infrastructure;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;
using Waystone.Engine.UI;

namespace Waystone.ContentBuilder.Tests;

/// <summary>The demo game built, then read back by the engine: every kind of asset with the values of its source file.</summary>
public sealed class DemoBundleTests : IClassFixture<DemoBundleTests.Built>, IDisposable
{
    /// <summary>
    /// Owned by xUnit, which disposes it after the last test of the class; Dispose here must leave
    /// it alone, or later tests would lose their files.
    /// </summary>
    private readonly Built _built;
    private readonly BuiltBundles _bundles;

    public DemoBundleTests(Built built)
    {
        _built = built;
        _bundles = new BuiltBundles(built.Game.Layout, built.Summary.ContentVersion);
    }

    /// <summary>
    /// Points at the source tree and not at the built copy, so expectations do not pass through the
    /// fixture.
    /// </summary>
    private static string Assets => Path.Combine(SourceTree.Game, "assets");

    public void Dispose() => _bundles.Dispose();

    [Fact]
    public void EveryBundle_LoadsWithItsDependencies_AndEveryAssetMakes_WithoutAWarning()
    {
        var names = _bundles.Manifest.GetAllAssetBundles();
        // The manifest is compared unsorted, so it must list its bundles in ordinal order as well
        // as completely.
        Assert.Equal(_bundles.BundleNames.Order(StringComparer.Ordinal), names);
        foreach (var name in names)
        {
            var bundle = _bundles.Open(name);
            // An entry that cannot be made into an asset would leave the loaded array shorter than
            // the entry list.
            Assert.Equal(bundle.Entries.Count, bundle.LoadAllAssets().Length);
        }

        // Checked last, because problems can only be collected once the bundles have been opened
        // and their assets made.
        Assert.Empty(_bundles.Problems);
    }

    [Fact]
    public void Manifest_ListsDependenciesFirst_AndNoAssetIsInTwoBundles()
    {
        var manifest = _bundles.Manifest;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var all = manifest.GetAllDependencies(name);
            for (var i = 0; i < all.Length; i++)
            {
                // For each dependency, its own dependencies must be in the same list at a smaller
                // index. Loading the list from front to back then never meets a bundle whose needs
                // are still missing.
                Assert.All(manifest.GetAllDependencies(all[i]), inner => Assert.True(Array.IndexOf(all, inner) is >= 0 and var at && at < i, $"{name}: {inner} must come before {all[i]}"));
            }

            // The bundle's own dependency list and the manifest's direct list are two records of
            // the same fact and have to agree.
            Assert.Equal(_bundles.Open(name).Dependencies.Order(StringComparer.Ordinal), manifest.GetDirectDependencies(name));
        }

        // The scenery atlas and its materials are used by three scenery bundles and the scene: they live once, elsewhere.
        var holders = manifest.GetAllAssetBundles().Where(n => _bundles.Open(n).Entries.Any(e => e.Kind == AssetKind.Texture && e.Name == "props")).ToList();
        Assert.Equal(["shared/props.quorel"], holders);
        Assert.Contains("shared/props.quorel", manifest.GetAllDependencies("scenery/nature.quorel"));
        Assert.Contains("shader/world.quorel", manifest.GetAllDependencies("scenery/nature.quorel"));

        var payloads = manifest.GetAllAssetBundles().SelectMany(n => _bundles.Open(n).Entries.Select(e => (Bundle: n, e.Kind, e.Name, e.Crc, e.Length)));
        // Two entries count as the same asset when kind, name, checksum and length all match.
        // Distinct bundles are counted, so a repeat within one bundle does not trip this.
        var twice = payloads.GroupBy(p => (p.Kind, p.Name, p.Crc, p.Length)).Where(g => g.Select(p => p.Bundle).Distinct().Count() > 1).Select(g => g.Key.Name).ToList();
        Assert.Empty(twice);
    }

    [Fact]
    public void Character_KeepsItsSkinClipsAndColourVariants_TurnedIntoTheEnginesAxes()
    {
        var bundle = _bundles.Open("character/villager.quorel");
        var mesh = bundle.LoadAsset<Mesh>("villager")!;
        Assert.Equal(17, mesh.BindposeCount);
        Assert.True(mesh.HasBoneWeights);
        // The four weights of a vertex must add up to 1 (to 4 decimals), or skinning would shrink
        // or stretch the body.
        Assert.All(mesh.BoneWeights, w => Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 4));
        Assert.Equal((2.4f, 1.0f, 0.66f), (bundle.LoadAsset<AnimationClip>("idle")!.Length, bundle.LoadAsset<AnimationClip>("walk")!.Length, bundle.LoadAsset<AnimationClip>("run")!.Length));
        Assert.Equal(AnimationWrapMode.Loop, bundle.LoadAsset<AnimationClip>("walk")!.WrapMode);
        foreach (var colour in new[] { "blue", "red", "green" })
        {
            var material = bundle.LoadAsset<Material>("villager_" + colour)!;
            Assert.Equal("villager_" + colour, material.MainTexture!.Name);
            Assert.Equal("Waystone/Scenery", material.Shader!.Name);
        }

        // The character's left (+X in the file) is its left in the engine (-X); its front still looks along +Z.
        var instance = bundle.LoadAsset<Template>("villager")!.Instantiate();
        Assert.True(instance.Transform.Find("hips/spine/chest/upper_arm_l/lower_arm_l/hand_l")!.Position.X < -0.1f);
        Assert.True(instance.Transform.Find("hips/upper_leg_r")!.Position.X > 0f);
        var skin = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The renderer must use the very mesh object the bundle hands out, not an equal copy.
        Assert.Same(mesh, skin.SharedMesh);
        Assert.Equal(17, skin.Bones.Length);
        Assert.Equal("hips", skin.RootBone!.Name);
        // Bone order matters as much as the names, because vertex weights refer to bones by index.
        Assert.Equal(["hips", "spine", "chest"], skin.Bones.Take(3).Select(b => b!.Name));
        Assert.True(skin.IsSkinned);

        // The model's animator plays its clips by name: walking swings the left thigh forward and back.
        var animator = instance.GetComponent<Animator>()!;
        Assert.Equal(["idle", "walk", "run"], animator.Controller!.States.Select(s => s.Name));
        Assert.Same(bundle.LoadAsset<AnimationClip>("walk"), animator.Controller.FindState("walk")!.Clip);
        animator.Play("walk");
        var thigh = instance.Transform.Find("hips/upper_leg_l")!;
        var swing = new List<float>();
        // Twenty steps of 0.05 make 1.0, the length of the walk clip, so one full stride is
        // covered.
        for (var i = 0; i < 20; i++)
        {
            _bundles.Step(0.05);
            // Turns the thigh's downward direction by its local rotation and keeps the forward
            // part. If the animator moved nothing, each value would be the same and the range
            // below would be 0.
            swing.Add(Vector3.Transform(-Vector3.UnitY, thigh.LocalRotation).Z);
        }

        Assert.True(swing.Max() - swing.Min() > 0.5f, string.Join(", ", swing));
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("walk")]
    [InlineData("run")]
    public void Clips_PoseEveryBoneWhereTheFileHasIt_Mirrored(string clipName)
    {
        var model = SharpGLTF.Schema2.ModelRoot.Load(Path.Combine(Assets, "models", "characters", "villager.glb"));
        var source = model.LogicalAnimations.Single(a => a.Name == clipName);
        var bundle = _bundles.Open("character/villager.quorel");
        var instance = bundle.LoadAsset<Template>("villager")!.Instantiate();
        var clip = bundle.LoadAsset<AnimationClip>(clipName)!;
        var bones = instance.GetComponentInChildren<SkinnedMeshRenderer>()!.Bones;
        // Nine evenly spaced times, with both the start and the very end of the clip among them.
        for (var i = 0; i <= 8; i++)
        {
            var t = source.Duration * i / 8;
            clip.SampleAnimation(instance, t);
            foreach (var bone in bones)
            {
                // Bones are matched by name, and world positions are compared, so an error in a
                // parent bone also shows up in its children.
                var expected = model.LogicalNodes.Single(n => n.Name == bone!.Name).GetWorldMatrix(source, t).Translation;
                var actual = bone!.Position;
                Assert.True(Vector3.Distance(new Vector3(-expected.X, expected.Y, expected.Z), actual) < 1e-3f, $"{clipName} at {t}: {bone.Name} at {actual}, the file has {expected}");
            }
        }
    }

    [Fact]
    public void TheSkinnedBody_FollowsItsBones_AsTheFileSkinsIt()
    {
        // The engine's skin matrices (bind pose, then the bone's world) against the file's own skinning
        // (inverse bind matrix, then the joint's animated world) mirrored: every vertex lands in the same place.
        var model = SharpGLTF.Schema2.ModelRoot.Load(Path.Combine(Assets, "models", "characters", "villager.glb"));
        var walk = model.LogicalAnimations.Single(a => a.Name == "walk");
        var skin = model.LogicalSkins[0];
        var primitive = model.LogicalMeshes[0].Primitives[0];
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var bundle = _bundles.Open("character/villager.quorel");
        var instance = bundle.LoadAsset<Template>("villager")!.Instantiate();
        var renderer = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var mesh = renderer.SharedMesh!;
        // One matrix per bone, refilled for each time below. The clip must be sampled before
        // GetSkinMatrices, or the matrices would describe the previous pose.
        var matrices = new Matrix4x4[renderer.Bones.Length];
        foreach (var t in new[] { 0f, 0.3f, 0.7f })
        {
            bundle.LoadAsset<AnimationClip>("walk")!.SampleAnimation(instance, t);
            renderer.GetSkinMatrices(matrices);
            // Every seventh vertex is enough of a sample. The same index is used in the file and
            // in the mesh, so the test also requires that the import keeps the vertex order.
            for (var v = 0; v < positions.Count; v += 7)
            {
                var expected = Vector3.Zero;
                for (var k = 0; k < 4; k++)
                {
                    // The joint numbers in the vertex data index the skin's joint list, not the
                    // nodes of the model.
                    var (joint, inverseBind) = skin.GetJoint((int)joints[v][k]);
                    // Vectors multiply from the left in System.Numerics, so the inverse bind
                    // matrix on the left acts first: out of the bind pose, then into the animated
                    // world.
                    expected += Vector3.Transform(positions[v], inverseBind * joint.GetWorldMatrix(walk, t)) * weights[v][k];
                }

                var w = mesh.BoneWeights[v];
                var actual = (Vector3.Transform(mesh.Positions[v], matrices[w.BoneIndex0]) * w.Weight0) + (Vector3.Transform(mesh.Positions[v], matrices[w.BoneIndex1]) * w.Weight1)
                    + (Vector3.Transform(mesh.Positions[v], matrices[w.BoneIndex2]) * w.Weight2) + (Vector3.Transform(mesh.Positions[v], matrices[w.BoneIndex3]) * w.Weight3);
                Assert.True(Vector3.Distance(new Vector3(-expected.X, expected.Y, expected.Z), actual) < 1e-3f, $"vertex {v} at {t}: {actual}, the file skins it to {expected}");
            }

            // And the body stands on the ground: its lowest vertex is at the soles, not in the air.
            var lowest = Enumerable.Range(0, mesh.VertexCount).Min(v => Vector3.Transform(mesh.Positions[v], matrices[mesh.BoneWeights[v].BoneIndex0]).Y);
            // The lowest point is an estimate, as each vertex follows only its first bone at full
            // weight; the band leaves room for that.
            Assert.InRange(lowest, -0.05f, 0.15f);
        }
    }

    /// <summary>
    /// Mirroring along one axis turns the winding of a triangle over, so an import that negated X
    /// without reordering the indices would fail here.
    /// </summary>
    [Fact]
    public void ImportedTriangles_FaceTheWayTheirNormalsDo_AsTheEnginesOwnMeshes()
    {
        foreach (var name in _bundles.Manifest.GetAllAssetBundles())
        {
            foreach (var mesh in _bundles.Open(name).LoadAllAssets<Mesh>())
            {
                var positions = mesh.Positions;
                var normals = mesh.NormalsSpan;
                var indices = mesh.Indices;
                for (var t = 0; t < indices.Length; t += 3)
                {
                    var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
                    var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                    // Triangles with almost no area have no dependable direction and are passed
                    // over.
                    if (face.LengthSquared() > 1e-10f)
                    {
                        // The sum of the three corner normals stands for the side the surface
                        // should face; a positive dot product means less than 90 degrees between
                        // the two.
                        Assert.True(Vector3.Dot(face, normals[a] + normals[b] + normals[c]) > 0f, $"{name} {mesh.Name}: triangle {a},{b},{c} faces away from its normals");
                    }
                }
            }
        }
    }

    [Fact]
    public void AtlasSprites_KeepTheirPixelsBordersAndPivots()
    {
        var bundle = _bundles.Open("texture/atlas/common.quorel");
        var atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset<SpriteAtlas>(bundle.GetAllAssetNames()[0]));
        using var sheet = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Assets, "ui", "common.json")));
        var (width, height, rgba) = PngFile.ReadRgba(File.ReadAllBytes(Path.Combine(Assets, "ui", "common.png")));
        var sprites = sheet.RootElement.GetProperty("sprites").EnumerateArray().ToList();
        Assert.Equal(sprites.Count, atlas.SpriteCount);
        foreach (var source in sprites)
        {
            var sprite = atlas.GetSprite(source.GetProperty("name").GetString()!)!;
            int x = source.GetProperty("x").GetInt32(), y = source.GetProperty("y").GetInt32(), w = source.GetProperty("w").GetInt32(), h = source.GetProperty("h").GetInt32();
            Assert.Equal((w, h), ((int)sprite.Rect.Width, (int)sprite.Rect.Height));
            // Compares every third pixel in both directions. For a sprite 10 high, the sheet row
            // at dy 0 pairs with texture row Rect.Y + 9, and dy 9 with Rect.Y.
            for (var dy = 0; dy < h; dy += 3)
            {
                for (var dx = 0; dx < w; dx += 3)
                {
                    // Four bytes per pixel, in rows as wide as the whole sheet and not the sprite.
                    var at = (((y + dy) * width) + x + dx) * 4;
                    var expected = new Color32(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);

                    // Sheet rows count from the top, texture pixels from the bottom.
                    Assert.Equal(expected, sprite.Texture.GetPixel((int)sprite.Rect.X + dx, (int)sprite.Rect.Y + h - 1 - dy));
                }
            }

            if (source.TryGetProperty("border", out var border))
            {
                // The order is left, bottom, right, top. A sprite whose sheet entry has no border
                // is not checked for one.
                Assert.Equal(new Vector4(border.GetProperty("left").GetInt32(), border.GetProperty("bottom").GetInt32(), border.GetProperty("right").GetInt32(), border.GetProperty("top").GetInt32()), sprite.Border);
            }

            Assert.Equal(new Vector2(source.GetProperty("pivot").GetProperty("x").GetSingle(), source.GetProperty("pivot").GetProperty("y").GetSingle()), sprite.Pivot);
        }

        Assert.True(height > 0);
    }

    [Fact]
    public void TexturesSoundsFontsAndText_ComeBackAsTheirFiles()
    {
        var props = _bundles.Open("shared/props.quorel").LoadAsset<Texture2D>("props")!;
        var (w, h, rgba) = PngFile.ReadRgba(File.ReadAllBytes(Path.Combine(Assets, "textures", "props.png")));
        Assert.Equal((w, h), (props.Width, props.Height));
        // The raw data has its rows in the order the PNG reader gives them, so no flip is needed
        // here, unlike with GetPixel.
        Assert.True(rgba.AsSpan().SequenceEqual(props.Data));
        Assert.Equal(FilterMode.Trilinear, props.FilterMode);

        var click = _bundles.Open("audio/ui_click.quorel").LoadAsset<AudioClip>("ui_click")!;
        var wav = File.ReadAllBytes(Path.Combine(Assets, "sounds", "ui_click.wav"));
        // Skips the 4-byte chunk tag and the 4-byte size after it, to reach the first sample. The
        // size therefore sits at dataAt - 4, and each mono 16-bit frame takes 2 bytes of it.
        var dataAt = wav.AsSpan().IndexOf("data"u8) + 8;
        var frames = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(dataAt - 4)) / 2;
        Assert.Equal((1, 44100, (long)frames), (click.Channels, click.Frequency, click.Samples));
        var samples = new float[frames];
        click.GetData(samples, 0);
        // Checks every 97th sample. Dividing by 32768 maps 16384 to 0.5 and -32768 to exactly -1.
        Assert.All(Enumerable.Range(0, frames).Where(i => i % 97 == 0), i => Assert.Equal(BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(dataAt + (i * 2))) / 32768f, samples[i]));

        var music = _bundles.Open("audio/music_world.quorel").LoadAsset<AudioClip>("music_world")!;
        Assert.Equal(AudioClipEncoding.Vorbis, music.Encoding);
        // The music must keep its compressed bytes unchanged, while the click above is compared as
        // decoded samples.
        Assert.True(music.EncodedData.Span.SequenceEqual(File.ReadAllBytes(Path.Combine(Assets, "music", "music_world.ogg"))));
        Assert.Equal(38.4f, music.Length, 2);

        Assert.True(_bundles.Open("font/wqy-microhei.quorel").LoadAsset<Font>("wqy-microhei")!.HasCharacter('表'));
        Assert.Equal(File.ReadAllText(Path.Combine(Assets, "models", "catalog.json")), _bundles.Open("scenery/catalog.quorel").LoadAsset<TextAsset>("catalog")!.Text);
        var shader = _bundles.Open("shader/world.quorel").LoadAsset<Shader>("scenery")!;
        Assert.Equal("Waystone/Scenery", shader.Name);
        Assert.Contains("EMISSION", shader.Keywords);
    }

    [Fact]
    public void TemplatesAndScenes_ResolveTheirAssetsAcrossBundles_AndAtlasesBindLate()
    {
        var lamp = _bundles.Open("prefab/props/street_lamp.quorel").LoadAsset<Template>("street_lamp")!.Instantiate();
        var renderer = lamp.GetComponent<MeshRenderer>()!;
        // Sameness, not equality: a material reached through the template must be the one object
        // its own bundle returns, or two copies would live in memory.
        Assert.Same(_bundles.Open("shared/props.quorel").LoadAsset<Material>("props"), renderer.GetSharedMaterial(0));
        Assert.Equal("props_glow", renderer.GetSharedMaterial(1)!.Name);
        Assert.Same(_bundles.Open("scenery/props.quorel").LoadAsset<Mesh>("lamp_post"), lamp.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(LightType.Point, lamp.GetComponentInChildren<Light>()!.Type);

        // The bag slot's sprites come from two atlases: template references, not manifest dependencies.
        Assert.Empty(_bundles.Manifest.GetAllDependencies("prefab/ui/bag_slot.quorel"));
        // Since the manifest says nothing about the atlases, this text asset is where a loader
        // learns which ones a template needs.
        using var refs = JsonDocument.Parse(_bundles.Open(Sources.BundleNames.TemplateRefBundle).LoadAsset<TextAsset>(Sources.BundleNames.TemplateRefAsset)!.Text);
        var slot = refs.RootElement.GetProperty("refs").EnumerateArray().Single(r => r.GetProperty("templatePath").GetString() == "prefab/ui/bag_slot.quorel");
        Assert.Equal(["texture/atlas/common.quorel", "texture/atlas/items.quorel"], slot.GetProperty("refs").EnumerateArray().Select(e => e.GetString()));
        // Both atlases are opened before the template is instantiated, because opening the
        // template's bundle would not bring them in.
        _bundles.Open("texture/atlas/common.quorel");
        _bundles.Open("texture/atlas/items.quorel");
        var bag = _bundles.Open("prefab/ui/bag_slot.quorel").LoadAsset<Template>("bag_slot")!.Instantiate();
        Assert.Equal("item_potion_health", bag.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);

        // The scene is loaded by name below, so the bundle that holds it has to be open first.
        _bundles.Open("scene/village_square.quorel");
        Assert.True(_bundles.Context.Scenes.LoadScene("village_square", LoadSceneMode.Additive));
        var scene = _bundles.Context.Scenes.GetSceneByName("village_square")!;
        Assert.Contains(scene.GetRootObjects(), o => o.Name == "Well");
        Assert.Equal(49, _bundles.Context.Scenes.FindObject("Ground")!.Transform.ChildCount);
        Assert.Empty(_bundles.Problems);
    }

    /// <summary>The demo built once for the class.</summary>
    public sealed class Built : IDisposable
    {
        /// <summary>
        /// The copy must be complete before the build. If the build throws, xUnit fails the tests
        /// of the class, since the fixture cannot be made.
        /// </summary>
        public Built()
        {
            Game = new FixtureGame();
            CopyFolder(SourceTree.Game, Game.Game);
            Summary = Game.Build();
        }

        public FixtureGame Game { get; }

        public Build.BuildSummary Summary { get; }

        public void Dispose() => Game.Dispose();

        /// <summary>
        /// Copies files at any depth and creates the folders they need; empty folders are not
        /// carried over. A file already present under the same relative path is replaced.
        /// </summary>
        private static void CopyFolder(string from, string to)
        {
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
    }
}
