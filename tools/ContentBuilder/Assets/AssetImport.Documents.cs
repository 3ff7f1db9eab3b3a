using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.ContentBuilder.Manifest;
using Waystone.Engine.Bundles;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;

namespace Waystone.ContentBuilder.Assets;

// Templates (*.template.json) and scenes (*.scene.json) written by hand: their asset keys name files under the
// assets folder ("models/props/well.glb", or "ui/common.json#button_green_normal" for one asset of a file) and are
// rewritten to the bundle keys of wherever those assets end up.
internal sealed partial class AssetImport
{
    /// <summary>Keys left as they are: the application's built-in resources.</summary>
    private const string BuiltInPrefix = "builtin:";

    // Two passes: every document becomes an asset first, so documents may name one another in any order.
    private void ImportDocuments(List<(string File, AssetBundleRule? Rule)> files)
    {
        var pending = new List<(string File, BuildAsset Asset, JsonObject Document, List<(JsonObject, BuildAsset)> References)>();
        foreach (var (file, rule) in files)
        {
            var scene = file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase);
            JsonObject document;
            try
            {
                var text = File.ReadAllText(FullPath(file));
                if (scene)
                {
                    SceneAsset.Check(text, Stem(file));
                }
                else
                {
                    Template.Check(text, Stem(file));
                }

                document = JsonNode.Parse(text) as JsonObject ?? throw new TemplateException("not a JSON object");
            }
            catch (Exception ex) when (ex is TemplateException or IOException or JsonException)
            {
                Error(file, ex.Message);
                continue;
            }

            var name = Stem(file);
            var origin = _settings.Folder + "/" + file;
            var references = new List<(JsonObject, BuildAsset)>();
            var doc = new TemplateDocument(document, references);
            var kind = scene ? AssetKind.Scene : AssetKind.Template;
            var asset = Add(new BuildAsset($"{kind}:{file}", name, kind, origin, (w, _) =>
            {
                if (scene)
                {
                    w.AddScene(name, doc.ToJson());
                }
                else
                {
                    w.AddTemplate(name, doc.ToJson());
                }
            })
            { Explicit = true, Bundle = BundleOf(rule!, file) });
            AddFile(file, asset);
            pending.Add((file, asset, document, references));
        }

        foreach (var (file, asset, document, references) in pending)
        {
            foreach (var (holder, key, path) in TemplateDocument.AssetObjects(document).ToList())
            {
                if (key.StartsWith(BuiltInPrefix, StringComparison.Ordinal))
                {
                    continue;
                }

                if (Resolve(key) is { } target)
                {
                    references.Add((holder, target));
                    asset.Needs.Add(target);
                }
                else
                {
                    Error(file, $"{path}: \"{key}\" names no asset: write a file under {_settings.Folder}/ that a rule takes, and \"#name\" for one asset of it (\"models/props/well.glb\", \"ui/common.json#banner\")");
                }
            }
        }
    }

    private BuildAsset? Resolve(string key)
    {
        var hash = key.IndexOf('#', StringComparison.Ordinal);
        var path = hash < 0 ? key : key[..hash];
        if (!_files.TryGetValue(path, out var file))
        {
            return null;
        }

        if (hash < 0)
        {
            return file.Main;
        }

        // A name shared by assets of several kinds (a model's mesh and its template) resolves by the field's type
        // when the template is instantiated; any of them gives the key.
        return file.Named(key[(hash + 1)..]).FirstOrDefault();
    }
}
