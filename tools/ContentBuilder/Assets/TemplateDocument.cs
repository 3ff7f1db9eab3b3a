using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// A template or scene document whose asset references point at build assets; when it is written each reference
/// becomes the key "bundle:asset" of where its asset ended up.
/// </summary>
internal sealed class TemplateDocument
{
    private static readonly JsonSerializerOptions s_compact = new() { WriteIndented = false };

    private readonly JsonObject _document;
    private readonly List<(JsonObject Holder, BuildAsset Target)> _references;

    public TemplateDocument(JsonObject document, List<(JsonObject Holder, BuildAsset Target)> references)
    {
        _document = document;
        _references = references;
    }

    public IEnumerable<BuildAsset> Targets => _references.Select(r => r.Target).Distinct();

    /// <summary>Every object of the form {"asset": "text"} in the document, with the text.</summary>
    public static IEnumerable<(JsonObject Holder, string Key, string Path)> AssetObjects(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.Count == 1 && obj["asset"] is JsonValue value && value.TryGetValue<string>(out var key))
                {
                    yield return (obj, key, obj.GetPath());
                    yield break;
                }

                foreach (var (_, child) in obj.ToArray())
                {
                    foreach (var found in AssetObjects(child))
                    {
                        yield return found;
                    }
                }

                break;
            case JsonArray array:
                foreach (var child in array.ToArray())
                {
                    foreach (var found in AssetObjects(child))
                    {
                        yield return found;
                    }
                }

                break;
        }
    }

    /// <summary>The document with every reference's key filled in; call once the assets are placed.</summary>
    public string ToJson()
    {
        foreach (var (holder, target) in _references)
        {
            holder["asset"] = AssetKeys.Of(target.PlacedBundle, target.Name);
        }

        return _document.ToJsonString(s_compact);
    }
}
