using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class Tuning
{
    public float Speed;
    public List<int> Steps = new();
    public SceneObject? Marker;
}

public sealed class Linker : Behaviour
{
    public SceneObject? Target;
    public Linker? Peer;
    public Transform? Anchor;
    public List<SceneObject> Items = new();
    public Linker[] Peers = Array.Empty<Linker>();
    public Tuning Tuning = new();
    public Mood Mood;
    public Color Tint;
    public Vector3 Offset;
    public string Label = string.Empty;
    public Template? Spawn;

    [SerializeField] private int _secret = -1;

    [NonSerialized] public int NotSaved;

    public int Secret => _secret;

    /// <summary>What Awake saw, to prove references are in place before anything wakes.</summary>
    public string? SeenInAwake;

    protected override void Awake() => SeenInAwake = Target?.Name;
}

public sealed class TemplateTests : IDisposable
{
    private const string Document = """
        {
          "format": "waystone.template",
          "version": 1,
          "name": "panel",
          "root": {
            "id": 1,
            "name": "Panel",
            "layer": "UI",
            "transform": { "id": 2, "kind": "rect", "sizeDelta": [300, 200], "anchoredPosition": [10, 20] },
            "components": [
              {
                "id": 3,
                "type": "Linker",
                "fields": {
                  "Target": { "ref": 10 },
                  "Peer": { "ref": 12 },
                  "Anchor": { "ref": 11 },
                  "Items": [ { "ref": 1 }, { "ref": 10 }, null ],
                  "Peers": [ { "ref": 10 } ],
                  "Tuning": { "Speed": 2.5, "Steps": [1, 2, 3], "Marker": { "ref": 10 } },
                  "Mood": "Angry",
                  "Tint": "#FF000080",
                  "Offset": [1, 2, 3],
                  "Label": "标题",
                  "_secret": 42,
                  "NotSaved": 9,
                  "Unknown": true,
                  "Spawn": { "asset": "templates/bullet" }
                }
              }
            ],
            "children": [
              {
                "id": 10,
                "name": "Icon",
                "active": false,
                "transform": { "id": 11, "kind": "rect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
                "components": [ { "id": 12, "type": "Linker", "enabled": false }, { "type": "No.Such.Component" } ]
              }
            ]
          }
        }
        """;

    private readonly TestEngine _engine = new();

    public TemplateTests()
    {
        _engine.Context.ComponentTypes.RegisterAssembly(typeof(TemplateTests).Assembly);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Instantiate_BuildsTheTreeWithReferencesIntoTheCopy()
    {
        var bullet = Template.Parse(_engine.Context, BulletDocument);
        _engine.Context.Assets = new DictionaryAssetResolver().Add("templates/bullet", bullet);
        var template = Template.Parse(_engine.Context, Document);

        var first = template.Instantiate();
        var second = template.Instantiate();

        foreach (var root in new[] { first, second })
        {
            var icon = root.Transform.GetChild(0).SceneObject;
            var linker = root.GetComponent<Linker>()!;
            Assert.Equal("Panel(Clone)", root.Name);
            Assert.Equal(5, root.Layer);
            Assert.Same(icon, linker.Target);
            Assert.Same(icon.GetComponent<Linker>(), linker.Peer);
            Assert.Same(icon.Transform, linker.Anchor);
            Assert.Equal(new[] { root, icon, null }, linker.Items.ToArray());
            Assert.Same(icon.GetComponent<Linker>(), Assert.Single(linker.Peers));
            Assert.Equal(2.5f, linker.Tuning.Speed);
            Assert.Equal(new[] { 1, 2, 3 }, linker.Tuning.Steps);
            Assert.Same(icon, linker.Tuning.Marker);
            Assert.Equal(Mood.Angry, linker.Mood);
            Assert.Equal(new Color32(255, 0, 0, 128), (Color32)linker.Tint);
            Assert.Equal(new Vector3(1, 2, 3), linker.Offset);
            Assert.Equal("标题", linker.Label);
            Assert.Equal(42, linker.Secret);
            Assert.Equal(0, linker.NotSaved);
            Assert.Same(bullet, linker.Spawn);
            Assert.Equal("Icon", linker.SeenInAwake);
            Assert.False(icon.ActiveSelf);
            Assert.False(icon.GetComponent<Linker>()!.Enabled);
            Approx.Equal(new Vector2(280, 180), ((RectTransform)icon.Transform).Rect.Size);
            Approx.Equal(new Vector2(10, 20), ((RectTransform)root.Transform).AnchoredPosition);
        }

        Assert.NotSame(first.GetComponent<Linker>()!.Target, second.GetComponent<Linker>()!.Target);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "No.Such.Component"));
    }

    [Fact]
    public void InstantiateLiveObject_RemapsInnerReferencesAndKeepsOuterOnes()
    {
        var outsider = _engine.Create("outsider");
        var original = _engine.Create("original");
        original.Transform.Position = new Vector3(5, 0, 0);
        var child = original.CreateChild("child");
        var linker = original.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        linker.Target = child;
        linker.Peer = childLinker;
        linker.Items = new List<SceneObject> { outsider, child };
        linker.Tuning = new Tuning { Speed = 3, Steps = new List<int> { 4 }, Marker = original };
        childLinker.Target = outsider;

        var copy = EngineObject.Instantiate(original);

        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyLinker = copy.GetComponent<Linker>()!;
        Assert.Equal("original(Clone)", copy.Name);
        Assert.Same(copyChild, copyLinker.Target);
        Assert.Same(copyChild.GetComponent<Linker>(), copyLinker.Peer);
        Assert.Equal(new[] { outsider, copyChild }, copyLinker.Items);
        Assert.NotSame(linker.Items, copyLinker.Items);
        Assert.NotSame(linker.Tuning, copyLinker.Tuning);
        Assert.Same(copy, copyLinker.Tuning.Marker);
        Assert.Same(outsider, copyChild.GetComponent<Linker>()!.Target);
        Approx.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal("child", copyLinker.SeenInAwake);

        linker.Tuning.Steps.Add(99);
        Assert.Equal(new[] { 4 }, copyLinker.Tuning.Steps);
    }

    [Fact]
    public void InstantiateComponent_ReturnsTheCopysCounterpart()
    {
        var original = _engine.Create("cam");
        original.AddComponent<Linker>();
        var camera = original.AddComponent<Camera>();
        camera.Depth = 3;
        var parent = _engine.Create("parent").Transform;
        parent.Position = new Vector3(0, 10, 0);

        var copy = EngineObject.Instantiate(camera, parent);

        Assert.NotSame(camera, copy);
        Assert.Equal(3, copy.Depth);
        Assert.Same(parent, copy.Transform.Parent);
        Approx.Equal(new Vector3(0, 10, 0), copy.Transform.Position);
    }

    [Fact]
    public void WrittenTemplate_ReadsBackToTheSameTree()
    {
        var bullet = Template.Parse(_engine.Context, BulletDocument);
        _engine.Context.Assets = new DictionaryAssetResolver().Add("templates/bullet", bullet);
        var original = Template.Parse(_engine.Context, Document).Instantiate();
        var rewritten = Template.FromObject(original, "again");
        var copy = Template.Parse(_engine.Context, rewritten.ToJson()).Instantiate();

        var linker = copy.GetComponent<Linker>()!;
        var icon = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(icon, linker.Target);
        Assert.Same(icon, linker.Tuning.Marker);
        Assert.Equal(42, linker.Secret);
        Assert.Equal(Mood.Angry, linker.Mood);
        Assert.Same(bullet, linker.Spawn);
        Assert.False(icon.ActiveSelf);
        Assert.False(icon.GetComponent<Linker>()!.Enabled);
        Approx.Equal(new Vector2(280, 180), ((RectTransform)icon.Transform).Rect.Size);
    }

    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "not json", "{ nope" },
        { "wrong format", """{ "format": "other", "version": 1, "root": {} }""" },
        { "future version", """{ "format": "waystone.template", "version": 2, "root": {} }""" },
        { "no root", """{ "format": "waystone.template", "version": 1 }""" },
        { "duplicate id", """{ "format": "waystone.template", "version": 1, "root": { "id": 1, "children": [ { "id": 1 } ] } }""" },
        { "component without type", """{ "format": "waystone.template", "version": 1, "root": { "components": [ { "fields": {} } ] } }""" },
        { "children not an array", """{ "format": "waystone.template", "version": 1, "root": { "children": {} } }""" },
        { "a member given twice", """{ "format": "waystone.template", "version": 1, "root": { "transform": {}, "transform": {} } }""" },
        { "too deep", "{ \"format\": \"waystone.template\", \"version\": 1, \"root\": " + string.Concat(Enumerable.Repeat("{ \"children\": [", 200)) + "{}" + string.Concat(Enumerable.Repeat("] }", 200)) + " }" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void Parse_RefusesBrokenDocuments(string name, string json)
    {
        Assert.NotNull(name);
        Assert.Throws<TemplateException>(() => Template.Parse(_engine.Context, json));
    }

    public static TheoryData<string, string> BrokenScenes => new()
    {
        { "no roots", """{ "format": "waystone.scene", "version": 1 }""" },
        { "a root that is no object", """{ "format": "waystone.scene", "version": 1, "roots": [ 3 ] }""" },
        { "a member given twice", """{ "format": "waystone.scene", "version": 1, "roots": [ { "name": "a", "transform": {}, "transform": {} } ] }""" },
        { "the document's member given twice", """{ "format": "waystone.scene", "version": 1, "version": 1, "roots": [] }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void SceneCheck_RefusesBrokenDocuments(string name, string json)
    {
        Assert.NotNull(name);
        Assert.Throws<TemplateException>(() => SceneAsset.Check(json));
    }

    [Fact]
    public void BadFieldValues_AreWarnedAndLeaveDefaults()
    {
        var json = """
            { "format": "waystone.template", "version": 1, "root": { "name": "x", "components": [ { "type": "Linker", "fields": {
              "Offset": [1, 2], "Mood": "Sleepy", "Target": { "ref": 77 }, "Label": "kept" } } ] } }
            """;
        var linker = Template.Parse(_engine.Context, json).Instantiate().GetComponent<Linker>()!;
        Assert.Equal(Vector3.Zero, linker.Offset);
        Assert.Equal(Mood.Calm, linker.Mood);
        Assert.Null(linker.Target);
        Assert.Equal("kept", linker.Label);
        Assert.Equal(3, _engine.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void TypeNames_ResolveOnlyToRegisteredComponents()
    {
        var registry = new ComponentTypeRegistry();
        Assert.Equal(typeof(Camera), registry.Resolve("Camera"));
        Assert.Equal(typeof(Camera), registry.Resolve("Waystone.Engine.Rendering.Camera"));
        Assert.Null(registry.Resolve("System.IO.File"));
        Assert.Null(registry.Resolve("Linker"));
        Assert.Throws<ArgumentException>(() => registry.Register(typeof(string)));
    }

    private const string BulletDocument = """{ "format": "waystone.template", "version": 1, "name": "bullet", "root": { "name": "Bullet" } }""";
}
