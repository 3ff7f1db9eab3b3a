using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Templates;

/// <summary>
/// A tree of scene objects kept as data (the JSON format of docs/formats.md). Each <see cref="Instantiate(Transform?, bool)"/>
/// builds a fresh copy whose internal references point into the copy; its objects wake once the whole tree exists.
/// </summary>
public sealed class Template : EngineObject
{
    /// <summary>Appended to the root name of every instance, as instances are told apart from their template by it.</summary>
    public const string CloneSuffix = "(Clone)";

    private static readonly JsonNodeOptions s_nodeOptions = new() { PropertyNameCaseInsensitive = false };
    // A repeated member would otherwise pass the parse and throw ArgumentException at the first lookup.
    private static readonly JsonDocumentOptions s_documentOptions = new() { MaxDepth = TemplateFormat.MaxJsonDepth, AllowTrailingCommas = false, AllowDuplicateProperties = false };

    private readonly JsonObject _document;

    private Template(EngineContext context, string name, JsonObject document)
        : base(context, name)
    {
        _document = document;
    }

    /// <summary>Reads a template document; throws <see cref="TemplateException"/> when it is malformed.</summary>
    public static Template Parse(EngineContext context, string json, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(json);
        JsonObject document;
        try
        {
            document = JsonNode.Parse(json, s_nodeOptions, s_documentOptions) as JsonObject ?? throw new TemplateException("a template is a JSON object");
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"template '{name}' is not valid JSON: {ex.Message}", ex);
        }

        TemplateBuilder.Validate(document);
        var documentName = document[TemplateFormat.Name] is JsonValue n && n.TryGetValue<string>(out var text) ? text : null;
        return new Template(context, name ?? documentName ?? "template", document);
    }

    /// <summary>Checks a template document as <see cref="Parse"/> does, without making a template (for content tools).</summary>
    /// <exception cref="TemplateException">The document is malformed.</exception>
    public static void Check(string json, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            TemplateBuilder.Validate(JsonNode.Parse(json, s_nodeOptions, s_documentOptions) as JsonObject ?? throw new TemplateException("a template is a JSON object"));
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"template '{name}' is not valid JSON: {ex.Message}", ex);
        }
    }

    public static Template Load(EngineContext context, string path) =>
        Parse(context, File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>A template of a live object tree, as <see cref="TemplateWriter"/> writes it.</summary>
    public static Template FromObject(SceneObject root, string? name = null) =>
        new(root.Context, name ?? root.Name, TemplateWriter.ToDocument(root, name));

    public string ToJson() => _document.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>A new instance under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        ThrowIfDestroyed();
        var root = TemplateBuilder.Build(Context, _document, Name);
        root.Name += CloneSuffix;
        Instantiation.Attach(root, parent, worldPositionStays, scene: null);
        return root;
    }

    /// <summary>A new instance at the root of <paramref name="scene"/>.</summary>
    public SceneObject Instantiate(Scene scene)
    {
        ThrowIfDestroyed();
        var root = TemplateBuilder.Build(Context, _document, Name);
        root.Name += CloneSuffix;
        Instantiation.Attach(root, parent: null, worldPositionStays: false, scene);
        return root;
    }

    /// <summary>Whether the root object carries a component of <typeparamref name="T"/> or of a type derived from it.</summary>
    public bool RootHasComponent<T>()
        where T : Component
    {
        if (_document[TemplateFormat.Root] is not JsonObject root || root[TemplateFormat.Components] is not JsonArray components)
        {
            return false;
        }

        foreach (var component in components)
        {
            if (component is JsonObject c && c[TemplateFormat.Type] is JsonValue v && v.TryGetValue<string>(out var typeName) &&
                Context.ComponentTypes.Resolve(typeName) is { } type && typeof(T).IsAssignableFrom(type))
            {
                return true;
            }
        }

        return false;
    }

    internal override void DestroyNow() => IsDestroyed = true;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The template '{Name}' was destroyed.");
        }
    }
}
