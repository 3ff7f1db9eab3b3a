/*
 * Supplies fixed sample data and the bundle writers filled with it, which tests turn into bytes
 * and compare with what loads. Small adds the assets that stay small, and Full calls it and then
 * appends the font and the music. The assets refer to each other by name, so renaming one means
 * changing its users: "shadow" serves the sprite, the atlas and the material. The PNG, Ogg and
 * font bytes are read from the source tree on each call, so those files must be present there.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>Small bundles with one asset of every kind, made from the committed demo art where a real file is needed.</summary>
public static class BundleSamples
{
    /// <summary>
    /// TemplateJson spells this name out in its asset keys, so the two must change together. A
    /// writer made under another name still carries a template that points at this one.
    /// </summary>
    public const string Name = "samples/all.quorel";
    /// <summary>
    /// Must equal the name on the #shader line of ShaderSource, since the sample material records
    /// it and tests look the shader up by it.
    /// </summary>
    public const string ShaderName = "Samples/Tint";

    public const string ShaderSource = """
        #shader Samples/Tint
        #property _Color color 1 1 1 1
        #property _MainTex texture white
        #keywords TINT_ON
        #pass Main
        #vertex
        out vec2 v_uv;
        void main() { v_uv = ws_TexCoord0; gl_Position = ws_ObjectToClipPos(ws_Vertex); }
        #fragment
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * _Color; }
        """;

    public static string PngPath => Path.Combine(SourceTree.Root, "game", "assets", "textures", "fx", "blob_shadow.png");

    public static string OggPath => Path.Combine(SourceTree.Root, "game", "assets", "music", "music_world.ogg");

    public static MeshData Mesh { get; } = MakeMesh();

    /// <summary>
    /// A rising ramp from -32768 in steps of 331, kept within the range of a short by the
    /// remainder. It wraps once: at i = 198 the product is 65538, which leaves 2 and gives -32766.
    /// </summary>
    public static short[] Pcm { get; } = [.. Enumerable.Range(0, 200).Select(i => (short)((i * 331) % 65536 - 32768))];

    public static AnimationClipData Clip { get; } = new()
    {
        Length = 1f,
        FrameRate = 30f,
        WrapMode = AnimationWrapMode.Loop,
        Curves =
        [
            new TransformCurve("arm", TransformProperty.LocalRotation, [0f, 0.5f, 1f], [new(0, 0, 0, 1), new(0, 0.7071068f, 0, 0.7071068f), new(0, 0, 0, 1)]),
            new TransformCurve(string.Empty, TransformProperty.LocalPosition, [0f, 1f], [new(0, 0, 0, 0), new(0, 2, 0, 0)]),
        ],
        Events = [new AnimationEvent(0.25f, "Step", "left", 1.5f, 3)],
    };

    public static string TemplateJson => """
        {
          "format": "waystone.template", "version": 1, "name": "prop",
          "root": {
            "name": "Prop",
            "components": [
              { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "samples/all.quorel:cube" } } },
              { "type": "MeshRenderer", "fields": { "sharedMaterials": [ { "asset": "samples/all.quorel:tinted" } ] } }
            ],
            "children": [ { "name": "Child", "transform": { "position": [0, 1, 0] } } ]
          }
        }
        """;

    public static string SceneJson => """
        { "format": "waystone.scene", "version": 1, "name": "sample_scene",
          "roots": [ { "name": "SceneRootA" }, { "name": "SceneRootB", "children": [ { "name": "Leaf" } ] } ] }
        """;

    /// <summary>One of every kind but fonts and Ogg music (those make the bytes large), so damage tests stay quick.</summary>
    public static AssetBundleWriter Small(string name = Name)
    {
        var png = File.ReadAllBytes(PngPath);
        // The stored size is read from the file's own header, so the art can be replaced without
        // editing numbers here.
        var (w, h) = PngSize(png);
        var writer = new AssetBundleWriter(name);
        writer.AddDependency("samples/other.quorel");
        writer.AddTexture("shadow", new TextureData { Encoding = TextureEncoding.Png, Width = w, Height = h, Data = png, FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat });
        // Two pixels of four bytes each, so Data must hold exactly 8 bytes for the stated 2 by 1
        // size.
        writer.AddTexture("raw", new TextureData { Encoding = TextureEncoding.Rgba32, Width = 2, Height = 1, Data = [255, 0, 0, 255, 0, 0, 255, 128] });
        writer.AddSprite("dot", new SpriteData { Texture = new AssetRef(string.Empty, "shadow", AssetKind.Texture), Rect = new Rect(2, 3, 10, 12), Pivot = new Vector2(0.25f, 0.75f), Border = new Vector4(1, 2, 3, 4), PixelsPerUnit = 50f });
        writer.AddSpriteAtlas("sheet", new SpriteAtlasData
        {
            Pages = [new AssetRef(string.Empty, "shadow", AssetKind.Texture)],
            Sprites = [new AtlasSpriteData("a", 0, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero), new AtlasSpriteData("b", 0, new Rect(8, 0, 8, 16), new Vector2(0f, 1f), new Vector4(2, 2, 2, 2))],
        });
        writer.AddMesh("cube", Mesh);
        writer.AddShader("tint", new ShaderData(ShaderSource, "tint.shader"));
        writer.AddMaterial("tinted", new MaterialData
        {
            ShaderName = ShaderName,
            Shader = new AssetRef(string.Empty, "tint", AssetKind.Shader),
            RenderQueue = 2100,
            Keywords = ["TINT_ON"],
            Properties =
            [
                MaterialProperty.OfVector("_Color", new Vector4(1, 0.5f, 0.25f, 1)),
                new MaterialProperty("_MainTex", MaterialPropertyKind.Texture) { Texture = new AssetRef(string.Empty, "shadow", AssetKind.Texture), Scale = new Vector2(2, 3), Offset = new Vector2(0.5f, 0.25f) },
                MaterialProperty.OfFloat("_Glow", 2.5f),
            ],
        });
        // Pcm interleaves two channels, so its 200 values make 100 frames and 400 bytes.
        writer.AddAudioClip("blip", new AudioClipData { Encoding = AudioClipEncoding.Pcm16, Channels = 2, Frequency = 22050, Frames = Pcm.Length / 2, Data = PcmBytes() });
        writer.AddAnimationClip("wave", Clip);
        writer.AddAnimatorController("moves", new AnimatorControllerData
        {
            States =
            [
                new AnimatorStateData("wave", new AssetRef(string.Empty, "wave", AssetKind.AnimationClip), 1.5f) { Transitions = [new AnimatorStateTransition("still", new AnimatorCondition(AnimatorConditionMode.If, "stop")) { Duration = 0.1f }] },
                new AnimatorStateData("still", null, Loop: false),
            ],
            DefaultState = "still",
            Parameters = [new AnimatorControllerParameter("stop", AnimatorControllerParameterType.Trigger)],
            AnyStateTransitions = [new AnimatorStateTransition("wave", new AnimatorCondition(AnimatorConditionMode.Greater, "speed", 0.5f)) { HasExitTime = true, ExitTime = 0.75f }],
        });
        // The first character takes three bytes in UTF-8, so a reader that treated bytes as
        // characters would fail on it.
        writer.AddText("notes", Encoding.UTF8.GetBytes("表 one\ntwo"));
        writer.AddTemplate("prop", TemplateJson);
        writer.AddScene("sample_scene", SceneJson);
        // A chain in which a needs b and b needs c. Each entry lists direct dependencies first and
        // then all of them, with the deepest leading, so a has "b" and then "c", "b".
        writer.AddManifest(new ManifestData
        {
            Bundles = [new ManifestBundle("a.quorel", ["b.quorel"], ["c.quorel", "b.quorel"]), new ManifestBundle("b.quorel", ["c.quorel"], ["c.quorel"]), new ManifestBundle("c.quorel", [], [])],
        });
        return writer;
    }

    /// <summary><see cref="Small"/> plus the CJK font and an Ogg Vorbis loop.</summary>
    public static AssetBundleWriter Full(string name = Name)
    {
        var writer = Small(name);
        writer.AddFont("cjk", File.ReadAllBytes(SourceTree.CjkFont));
        var ogg = File.ReadAllBytes(OggPath);
        // The decoder is opened only to learn the channel count, rate and length; the bundle
        // receives the compressed file unchanged.
        using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        writer.AddAudioClip("music", new AudioClipData { Encoding = AudioClipEncoding.Vorbis, Channels = reader.Channels, Frequency = reader.SampleRate, Frames = reader.TotalSamples, Data = ogg });
        return writer;
    }

    /// <summary>
    /// Fixes the byte order to little-endian whatever the machine, with value i at offset 2i.
    /// </summary>
    public static byte[] PcmBytes()
    {
        var bytes = new byte[Pcm.Length * 2];
        for (var i = 0; i < Pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), Pcm[i]);
        }

        return bytes;
    }

    /// <summary>
    /// A PNG begins with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
    /// type, which puts the big-endian width at 16 and the height at 20. Nothing checks the
    /// signature, and an array shorter than 24 bytes throws.
    /// </summary>
    public static (int Width, int Height) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    /// <summary>
    /// Five vertices: the first four form a unit square, drawn as two triangles by the first
    /// sub-mesh, and the fifth gives the second its single triangle. Bone indices alternate between
    /// 0 and 1, matching the two bind poses, and each pair of weights adds up to 1. Red grows by 40
    /// per vertex up to 160, within a byte. Every per-vertex stream is derived from positions, so
    /// their lengths stay equal if a vertex is added.
    /// </summary>
    private static MeshData MakeMesh()
    {
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1)];
        return new MeshData
        {
            Positions = positions,
            Normals = [.. positions.Select(_ => Vector3.UnitZ)],
            Uv0 = [.. positions.Select(p => new Vector2(p.X, p.Y))],
            Colors = [.. positions.Select((_, i) => new Color32((byte)(i * 40), 10, 20, 255))],
            BoneWeights = [.. positions.Select((_, i) => new BoneWeight { BoneIndex0 = i % 2, Weight0 = 0.75f, BoneIndex1 = 1 - (i % 2), Weight1 = 0.25f })],
            Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            SubMeshes = [[0, 1, 2, 0, 2, 3], [0, 1, 4]],
            Bounds = Bounds.FromMinMax(Vector3.Zero, Vector3.One),
        };
    }
}
