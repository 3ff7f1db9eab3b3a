using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Assets;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Scenes;

/// <summary>
/// A scene kept as data (docs/formats.md, "Scenes"): its name and root objects in the template node format. A bundle
/// that holds scenes makes them loadable by name while it is loaded; <see cref="Build"/> fills a scene being loaded.
/// </summary>
public sealed class SceneAsset : Asset
{
    public const string FormatName = "waystone.scene";
    public const int Version = 1;

    private const string RootsKey = "roots";

    // A repeated member would otherwise pass the parse and throw ArgumentException at the first lookup.
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = TemplateFormat.MaxJsonDepth, AllowTrailingCommas = false, AllowDuplicateProperties = false };

    private readonly JsonObject[] _roots;

    private SceneAsset(EngineContext context, string name, JsonObject[] roots)
        : base(context, name)
    {
        _roots = roots;
    }

    public int RootCount => _roots.Length;

    /// <summary>Reads a scene document; throws <see cref="TemplateException"/> when it is malformed.</summary>
    public static SceneAsset Parse(EngineContext context, string json, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        var (sceneName, roots) = Read(json, name);
        return new SceneAsset(context, sceneName, roots);
    }

    /// <summary>Checks a scene document as <see cref="Parse"/> does, without making a scene asset (for content tools).</summary>
    /// <exception cref="TemplateException">The document is malformed.</exception>
    public static void Check(string json, string? name = null) => Read(json, name);

    private static (string Name, JsonObject[] Roots) Read(string json, string? name)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonObject document;
        try
        {
            document = JsonNode.Parse(json, documentOptions: s_options) as JsonObject ?? throw new TemplateException("a scene is a JSON object");
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"scene '{name}' is not valid JSON: {ex.Message}", ex);
        }

        if (document["format"] is not JsonValue f || !f.TryGetValue<string>(out var format) || format != FormatName)
        {
            throw new TemplateException($"not a scene: \"format\" must be \"{FormatName}\"");
        }

        if (document["version"] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || v.GetValue<double>() != Version)
        {
            throw new TemplateException($"unsupported scene version; this build reads version {Version}");
        }

        var sceneName = name ?? (document["name"] is JsonValue n && n.TryGetValue<string>(out var text) ? text : "scene");
        var roots = new List<JsonObject>();
        foreach (var node in document[RootsKey] as JsonArray ?? throw new TemplateException("a scene needs a \"roots\" array"))
        {
            var root = node as JsonObject ?? throw new TemplateException($"{node?.GetPath()}: a root is an object node");
            var template = new JsonObject
            {
                [TemplateFormat.Format] = TemplateFormat.FormatName,
                [TemplateFormat.VersionKey] = (double)TemplateFormat.Version,
                [TemplateFormat.Root] = root.DeepClone(),
            };
            TemplateBuilder.Validate(template);
            roots.Add(template);
        }

        return (sceneName, [.. roots]);
    }

    /// <summary>Creates the scene's root objects in <paramref name="scene"/>; they wake when the scene activates.</summary>
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var template in _roots)
        {
            var root = TemplateBuilder.Build(Context, template, Name);
            Instantiation.Attach(root, parent: null, worldPositionStays: false, scene);
        }
    }
}
