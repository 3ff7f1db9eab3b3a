using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Assets;

namespace Waystone.Engine.Templates;

/// <summary>
/// The stored form of a <see cref="DataAsset"/>: <c>{"type": name, "fields": {...}}</c>, the fields in the form
/// templates give a component's fields. The type must be registered with the context's
/// <see cref="ComponentTypeRegistry"/>: content names only types the process chose to accept.
/// </summary>
public static class DataAssetFormat
{
    public const string TypeKey = "type";
    public const string FieldsKey = "fields";

    private static readonly JsonDocumentOptions s_documentOptions = new() { MaxDepth = TemplateFormat.MaxJsonDepth };

    /// <summary>The document of a data asset of <paramref name="typeName"/> whose fields are <paramref name="fieldsJson"/>.</summary>
    /// <exception cref="ArgumentException">The fields are not a JSON object.</exception>
    public static string Document(string typeName, string fieldsJson)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(fieldsJson);
        JsonNode? fields;
        try
        {
            fields = JsonNode.Parse(fieldsJson, documentOptions: s_documentOptions);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"the fields of a '{typeName}' are not valid JSON: {ex.Message}", nameof(fieldsJson), ex);
        }

        if (fields is not JsonObject)
        {
            throw new ArgumentException($"the fields of a '{typeName}' must be a JSON object", nameof(fieldsJson));
        }

        return new JsonObject { [TypeKey] = typeName, [FieldsKey] = fields }.ToJsonString();
    }

    /// <summary>The document of a live data asset, its references written as asset keys.</summary>
    public static string Write(DataAsset asset, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var type = asset.GetType();
        var fields = new JsonObject();
        foreach (var field in SerializedFields.Of(type))
        {
            fields[field.Name] = TemplateValues.Write(field.GetValue(asset), field.FieldType, static _ => null, asset.Context.Assets, warn ?? (static _ => { }));
        }

        return new JsonObject { [TypeKey] = asset.Context.ComponentTypes.NameOfData(type), [FieldsKey] = fields }.ToJsonString();
    }

    /// <summary>Makes the data asset a document describes; unknown fields are ignored, missing ones keep their defaults.</summary>
    /// <exception cref="TemplateException">The document is malformed, names no registered type, or a value does not fit its field.</exception>
    public static DataAsset Create(EngineContext context, string json, string name)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(json);
        JsonObject document;
        try
        {
            document = JsonNode.Parse(json, documentOptions: s_documentOptions) as JsonObject ?? throw new TemplateException($"data asset '{name}' is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"data asset '{name}' is not valid JSON: {ex.Message}", ex);
        }

        var typeName = document[TypeKey] is JsonValue t && t.TryGetValue<string>(out var text) ? text : throw new TemplateException($"data asset '{name}' has no \"{TypeKey}\"");
        var type = context.ComponentTypes.ResolveData(typeName) ?? throw new TemplateException($"data asset '{name}' is a '{typeName}', which is not a registered data asset type");
        var asset = (DataAsset)Activator.CreateInstance(type, context, name)!;
        if (document[FieldsKey] is JsonObject fields)
        {
            foreach (var field in SerializedFields.Of(type))
            {
                if (fields.TryGetPropertyValue(field.Name, out var value))
                {
                    field.SetValue(asset, TemplateValues.Read(value, field.FieldType, static _ => null, context.Assets));
                }
            }
        }

        return asset;
    }
}
