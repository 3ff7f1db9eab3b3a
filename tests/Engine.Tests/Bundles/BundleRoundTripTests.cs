/*
 * Builds the full sample bundle, writes it to a file, opens it through a test engine and compares
 * what loads with the data in BundleSamples. The bundle bytes are made once and shared, while
 * xUnit constructs this class again for each test, so every test has its own engine, file and open
 * bundle. Many expected values are literals that repeat those in BundleSamples.Small, so a change
 * to a sample must be matched here. Same-object checks matter as much as value checks: they show
 * that assets which refer to each other share one loaded instance.
 */
using System.Numerics;
using System.Text;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Bundles;

/// <summary>Every kind of asset written by the writer comes back from a bundle file with the values it was written with.</summary>
public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// Reading the font and the music makes this costly, so the first test to need it pays and
    /// later ones reuse the array. It is shared, so no test may write into it.
    /// </summary>
    private static readonly Lazy<byte[]> s_full = new(() => BundleSamples.Full().ToArray());

    private readonly TestEngine _engine = new();
    private readonly AssetBundle _bundle;

    public BundleRoundTripTests()
    {
        // Field initializers run before this body, so the engine's root path is already known. The
        // directory is created first because WriteAllBytes does not create missing folders.
        var path = Path.Combine(_engine.Root, "all.quorel");
        Directory.CreateDirectory(_engine.Root);
        File.WriteAllBytes(path, s_full.Value);
        _bundle = _engine.Context.AssetBundles.Open(path);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void TableOfContents_KeepsNameDependenciesAndOrder()
    {
        Assert.Equal(BundleSamples.Name, _bundle.Name);
        Assert.Equal(["samples/other.quorel"], _bundle.Dependencies);
        // "shadow" is first because BundleSamples.Small adds it first; the list keeps the writer's
        // order.
        Assert.Equal("shadow", _bundle.GetAllAssetNames()[0]);
        Assert.Equal(["sample_scene"], _bundle.GetAllScenePaths());
        // The asset was written as "shadow", so finding it in capitals shows that lookup ignores
        // case.
        Assert.True(_bundle.Contains("SHADOW"));
    }

    [Fact]
    public void Textures_ComeBackPixelForPixel_WithTheirSamplerSettings()
    {
        // The same PNG is decoded directly as the reference, so the comparison is between decoded
        // pixels and not between compressed files.
        var png = File.ReadAllBytes(BundleSamples.PngPath);
        var expected = Texture2D.FromPng(_engine.Context, png);
        var texture = _bundle.LoadAsset<Texture2D>("shadow")!;
        Assert.Equal((expected.Width, expected.Height), (texture.Width, texture.Height));
        Assert.True(expected.Data.SequenceEqual(texture.Data));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (texture.FilterMode, texture.WrapMode));

        var raw = _bundle.LoadAsset<Texture2D>("raw")!;
        // The raw texture is 2 by 1 with four bytes per pixel: bytes 0 to 3 give the opaque red at
        // x 0, bytes 4 to 7 the blue with alpha 128 at x 1.
        Assert.Equal(new Color32(255, 0, 0, 255), raw.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), raw.GetPixel(1, 0));
        // Asking by the base type must give the object already loaded, not a second copy.
        Assert.Same(texture, _bundle.LoadAsset<Texture>("shadow"));
    }

    [Fact]
    public void SpritesAndAtlases_KeepRectPivotBorder_AndShareTheBundlesTexture()
    {
        var texture = _bundle.LoadAsset<Texture2D>("shadow");
        var dot = _bundle.LoadAsset<Sprite>("dot")!;
        // A sprite stores a reference to its texture, so it must arrive at the very object that
        // loading "shadow" returned.
        Assert.Same(texture, dot.Texture);
        Assert.Equal((2f, 3f, 10f, 12f), (dot.Rect.X, dot.Rect.Y, dot.Rect.Width, dot.Rect.Height));
        Assert.Equal(new Vector2(0.25f, 0.75f), dot.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), dot.Border);
        Assert.Equal(50f, dot.PixelsPerUnit);

        var atlas = _bundle.LoadAsset<SpriteAtlas>("sheet")!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Same(texture, atlas.GetSprite("b")!.Texture);
        Assert.Equal(new Vector4(2, 2, 2, 2), atlas.GetSprite("b")!.Border);

        // A sprite packed into an atlas is found by its name as well.
        Assert.Same(atlas.GetSprite("a"), _bundle.LoadAsset<Sprite>("a"));
    }

    /// <summary>
    /// Each stream is compared with the one static MeshData the writer was given. That data sets no
    /// tangents, so the last check shows that an absent stream stays absent and is not filled with
    /// defaults.
    /// </summary>
    [Fact]
    public void Meshes_KeepEveryStream_SubMeshesBindPosesAndBounds()
    {
        var data = BundleSamples.Mesh;
        var mesh = _bundle.LoadAsset<Mesh>("cube")!;
        Assert.Equal(data.Positions, mesh.Vertices);
        Assert.Equal(data.Normals, mesh.Normals);
        Assert.Equal(data.Uv0, mesh.Uv);
        Assert.Equal(data.Colors, mesh.Colors32);
        Assert.Equal(data.BoneWeights, mesh.BoneWeights);
        Assert.Equal(data.Bindposes, mesh.Bindposes);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(data.SubMeshes[0], mesh.GetTriangles(0));
        Assert.Equal(data.SubMeshes[1], mesh.GetTriangles(1));
        Assert.Equal(data.Bounds, mesh.Bounds);
        Assert.False(mesh.HasTangents);
    }

    [Fact]
    public void Materials_TakeTheBundlesShaderTexturesKeywordsAndValues()
    {
        // The material is loaded before its shader is asked for, so the shader has to come in
        // through the material's own reference.
        var material = _bundle.LoadAsset<Material>("tinted")!;
        var shader = _bundle.LoadAsset<Shader>("tint");
        Assert.Same(shader, material.Shader);
        // The registry knows the shader by the name declared in its source, "Samples/Tint", while
        // the bundle knows it by its asset name, "tint".
        Assert.Same(shader, _engine.Context.Rendering.Shaders.Find(BundleSamples.ShaderName));
        Assert.Equal(2100, material.RenderQueue);
        Assert.True(material.IsKeywordEnabled("TINT_ON"));
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), material.GetVector("_Color"));
        Assert.Equal(2.5f, material.GetFloat("_Glow"));
        Assert.Same(_bundle.LoadAsset<Texture2D>("shadow"), material.MainTexture);
        Assert.Equal(new Vector2(2, 3), material.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), material.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void Sounds_DecodeToTheirSamples_PcmAndOggVorbis()
    {
        var blip = _bundle.LoadAsset<AudioClip>("blip")!;
        // Samples counts frames per channel: 200 stored values over 2 channels give 100.
        Assert.Equal((2, 22050, 100L), (blip.Channels, blip.Frequency, blip.Samples));
        var samples = new float[BundleSamples.Pcm.Length];
        Assert.True(blip.GetData(samples, 0));
        // Sixteen-bit values scale by 1/32768, so the first sample, -32768, becomes exactly -1.
        Assert.Equal(BundleSamples.Pcm.Select(s => s / 32768f), samples);

        var music = _bundle.LoadAsset<AudioClip>("music")!;
        Assert.Equal(AudioClipEncoding.Vorbis, music.Encoding);
        Assert.True(music.EncodedData.Span.SequenceEqual(File.ReadAllBytes(BundleSamples.OggPath)), "the Ogg file stays compressed as it came");
        using var reference = new NVorbis.VorbisReader(new MemoryStream(File.ReadAllBytes(BundleSamples.OggPath)), closeOnDispose: true);
        var expected = new float[4096];
        // Reading starts well into the track, so the clip has to seek and not just decode from the
        // beginning. The reference decoder reads the same 4096 floats from the same position, and
        // the two must match exactly.
        reference.SamplePosition = 44100;
        reference.ReadSamples(expected, 0, expected.Length);
        var actual = new float[4096];
        Assert.True(music.GetData(actual, 44100));
        Assert.Equal(expected, actual);
        Assert.InRange(music.Length, 38.3f, 38.5f);
    }

    [Fact]
    public void FontsTextClipsAndManifests_RoundTrip()
    {
        var font = _bundle.LoadAsset<Font>("cjk")!;
        var source = FontFile.Load(SourceTree.CjkFont);
        Assert.Equal((source.UnitsPerEm, source.GlyphCount), (font.File.UnitsPerEm, font.File.GlyphCount));
        Assert.True(font.HasCharacter('表'));

        Assert.Equal("表 one\ntwo", _bundle.LoadAsset<TextAsset>("notes")!.Text);

        var clip = _bundle.LoadAsset<AnimationClip>("wave")!;
        Assert.Equal((1f, AnimationWrapMode.Loop, 2), (clip.Length, clip.WrapMode, clip.Curves.Count));
        Assert.Equal(BundleSamples.Clip.Events, clip.Events);
        var root = _engine.Create("Root");
        var arm = _engine.Create("arm");
        // The clip's rotation curve is bound to the path "arm", so the object needs that name and
        // must sit under the sampled root.
        arm.Transform.SetParent(root.Transform, false);
        // The clip is one second long and loops, so 1.25 samples time 0.25. Height runs from 0 to
        // 2 over the second, giving 0.5; the arm turns from 0 to 90 degrees by 0.5, so halfway
        // there it is at 45.
        clip.SampleAnimation(root, 1.25f);
        Assert.Equal(0.5f, root.Transform.LocalPosition.Y, 4);
        Assert.Equal(45f, QuaternionMath.ToEuler(arm.Transform.LocalRotation).Y, 1);

        var controller = _bundle.LoadAsset<AnimatorController>("moves")!;
        Assert.Equal("still", controller.DefaultState);
        Assert.Same(clip, controller.FindState("wave")!.Clip);
        Assert.Equal((1.5f, false), (controller.FindState("wave")!.Speed, controller.FindState("still")!.IsLooping));
        Assert.Equal(new AnimatorCondition(AnimatorConditionMode.If, "stop"), controller.FindState("wave")!.Transitions.Single().Conditions.Single());
        Assert.Equal((true, 0.75f, "wave"), (controller.AnyStateTransitions[0].HasExitTime, controller.AnyStateTransitions[0].ExitTime, controller.AnyStateTransitions[0].Destination));
        Assert.Equal(AnimatorControllerParameterType.Trigger, controller.Parameters.Single().Type);

        // AddManifest takes no name; the manifest is found under the fixed name the format
        // reserves for it.
        var manifest = _bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(["a.quorel", "b.quorel", "c.quorel"], manifest.GetAllAssetBundles());
        // The stored order is kept, with "c" ahead of the "b" that depends on it. A bundle the
        // manifest does not list gives an empty result, not an exception.
        Assert.Equal(["c.quorel", "b.quorel"], manifest.GetAllDependencies("a.quorel"));
        Assert.Equal(["b.quorel"], manifest.GetDirectDependencies("a.quorel"));
        Assert.Empty(manifest.GetAllDependencies("unknown.quorel"));
    }

    /// <summary>
    /// The template's JSON names its assets as "samples/all.quorel:cube". The file on disk is only
    /// called "all.quorel", so the key is matched against the name stored inside the bundle, not
    /// the file path.
    /// </summary>
    [Fact]
    public void Templates_ResolveTheirAssetKeysThroughTheLoadedBundle()
    {
        var template = _bundle.LoadAsset<Template>("prop")!;
        var instance = template.Instantiate();
        Assert.Same(_bundle.LoadAsset<Mesh>("cube"), instance.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(_bundle.LoadAsset<Material>("tinted"), instance.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(AssetKeys.Of(BundleSamples.Name, "cube"), _engine.Context.Assets.KeyOf(_bundle.LoadAsset<Mesh>("cube")!));
    }

    [Fact]
    public void Scenes_AreLoadableByNameWhileTheirBundleIsLoaded()
    {
        Assert.True(_engine.Context.Scenes.LoadScene("sample_scene", LoadSceneMode.Additive));
        var scene = _engine.Context.Scenes.GetSceneByName("sample_scene")!;
        Assert.Equal(["SceneRootA", "SceneRootB"], scene.GetRootObjects().Select(o => o.Name));
        Assert.NotNull(_engine.Context.Scenes.FindObject("SceneRootB/Leaf"));

        // Unloading withdraws the scene's name from the registry; the assertion does not look at
        // the instance loaded above.
        _bundle.Unload(false);
        Assert.Null(_engine.Context.Scenes.Registry.Find("sample_scene"));
    }

    [Fact]
    public void AllAssets_LoadInFileOrder_AsTheSameObjectsAsOneByOne()
    {
        var all = _bundle.LoadAllAssets();
        // GetType is compared exactly, so each entry must produce the type mapped to its kind, in
        // the order of the entries.
        Assert.Equal(_bundle.Entries.Select(e => AssetKindTypes.TypeOf(e.Kind)), all.Select(a => a.GetType()));
        Assert.Same(_bundle.LoadAsset<Mesh>("cube"), all.Single(a => a is Mesh));
        Assert.Equal(2, _bundle.LoadAllAssets<Texture2D>().Length);
        // Loading everything must also leave no warning in the log, which would catch a reference
        // that failed to resolve but was only reported there.
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Writer_RefusesTwoAssetsOfOneKindAndName_AndWritesTheSameBytesTwice()
    {
        var writer = new AssetBundleWriter("x.quorel");
        writer.AddText("Notes", Encoding.UTF8.GetBytes("a"));
        // Uniqueness is per kind and ignores case: a template "notes" may stand beside the text
        // "Notes", but a second text "NOTES" is refused.
        writer.AddTemplate("notes", "{}");
        Assert.Throws<ArgumentException>(() => writer.AddText("NOTES", [1]));
        // Two writers are built separately from equal input, so anything that varies between runs,
        // such as a timestamp, would make the bytes differ.
        Assert.Equal(BundleSamples.Small().ToArray(), BundleSamples.Small().ToArray());
    }
}
