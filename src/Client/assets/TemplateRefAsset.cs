using System.Text.Json;
using Waystone.Engine.Assets;

namespace Waystone.Client.Assets;

/// <summary>
/// The build's table of extra atlas dependencies of template bundles (the text asset of
/// "prefab/prefabrefasset.quorel": <c>{"refs": [{"templatePath": ..., "refs": [...]}]}</c>).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TemplateRefAsset
{
    /// <summary>The empty answer.</summary>
    public static readonly string[] temp = [];

    public List<TemplateRef> refs = [];

    public Dictionary<string, TemplateRef> keyValuePairs = new(StringComparer.Ordinal);

    /// <summary>The table in a text asset; null (logged) when it is not one.</summary>
    public static TemplateRefAsset? FromText(TextAsset text, Engine.ConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text.Bytes);
            var asset = new TemplateRefAsset();
            foreach (var item in document.RootElement.GetProperty("refs").EnumerateArray())
            {
                asset.refs.Add(new TemplateRef
                {
                    templatePath = item.GetProperty("templatePath").GetString() ?? string.Empty,
                    refs = [.. item.GetProperty("refs").EnumerateArray().Select(r => r.GetString() ?? string.Empty).Where(r => r.Length > 0)],
                });
            }

            return asset;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log.Error($"template references '{text.Name}' are not readable: {ex.Message}");
            return null;
        }
    }

    /// <summary>Fills <see cref="keyValuePairs"/> from <see cref="refs"/>; a later entry replaces an earlier one.</summary>
    public void Init()
    {
        keyValuePairs.Clear();
        foreach (var reference in refs)
        {
            keyValuePairs[reference.templatePath] = reference;
        }
    }

    /// <summary>The atlas bundles of <paramref name="templatePath"/>, or false and none.</summary>
    public bool GetDeps(string templatePath, out string[]? refs)
    {
        if (keyValuePairs.TryGetValue(templatePath, out var reference))
        {
            refs = reference.refs;
            return true;
        }

        refs = null;
        return false;
    }
}
