/*
 * Turns the "assets" section of the manifest into an AssetSettings for Manifest(), which calls
 * Assets once per read. Assets checks the section's own keys and hands the "bundles" list to
 * BundleRules, which makes one AssetBundleRule of each sound entry. Faults go through Error into
 * the list shared with the rest of the Reader, and reading carries on with a default or without
 * the entry. What is returned may therefore be incomplete, and is only used when that list stays
 * empty.
 */
using System.Text.Json;
using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder.Manifest;

// The "assets" section: { "folder": "assets", "modelShader": "...", "bundles": [ { "match", "bundle", "atlas" } ] }.
public static partial class ManifestReader
{
    private static readonly string[] s_assetKeys = ["folder", "modelShader", "bundles"];
    private static readonly string[] s_bundleRuleKeys = ["match", "bundle", "atlas"];

    private sealed partial class Reader
    {
        private AssetSettings Assets(JsonElement root)
        {
            // The section is optional: without it there are no bundle rules and no error. Once it
            // is given, "bundles" is required, so an empty object is refused.
            if (!root.TryGetProperty("assets", out var element))
            {
                return AssetSettings.None;
            }

            if (element.ValueKind != JsonValueKind.Object)
            {
                Error("assets", "must be an object with \"folder\", \"modelShader\" and \"bundles\"");
                return AssetSettings.None;
            }

            UnknownKeys(element, s_assetKeys, "assets.");
            var folder = Folder(element, "folder", AssetSettings.DefaultFolder);
            var shader = AssetSettings.DefaultModelShader;
            if (element.TryGetProperty("modelShader", out var shaderElement))
            {
                // Only a non-empty text replaces the default shader. An empty text keeps the
                // default without an error, while any other kind of value keeps it and is reported
                // below.
                shader = shaderElement.ValueKind == JsonValueKind.String && shaderElement.GetString() is { Length: > 0 } s ? s : shader;
                if (shaderElement.ValueKind != JsonValueKind.String)
                {
                    Error("assets.modelShader", "must be a shader name (\"Waystone/Lit\")");
                }
            }

            return new AssetSettings(folder, shader, BundleRules(element));
        }

        /// <summary>
        /// Keeps the rules in the order of the list, because AssetSettings.RuleFor takes the first
        /// one that matches. An empty list is accepted here, unlike an empty "files" list.
        /// </summary>
        private List<AssetBundleRule> BundleRules(JsonElement assets)
        {
            var rules = new List<AssetBundleRule>();
            if (!assets.TryGetProperty("bundles", out var element) || element.ValueKind != JsonValueKind.Array)
            {
                Error("assets.bundles", "must be a list of rules ({\"match\": \"models/nature/**\", \"bundle\": \"scenery/nature\"})");
                return rules;
            }

            // Counts every entry, faulty ones too, so paths and AssetBundleRule.Index give the
            // position in the manifest: if the second of three is broken, the rules kept have
            // index 0 and 2.
            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                var path = $"assets.bundles[{index}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Error(path, "must be an object with \"match\" and \"bundle\"");
                    index++;
                    continue;
                }

                UnknownKeys(item, s_bundleRuleKeys, path + ".");
                NamePattern? pattern = null;
                // Text has already reported a missing or non-text value, so a null from it needs
                // no second message.
                if (Text(item, path, "match") is { } match)
                {
                    pattern = NamePattern.TryParse(match, out var reason);
                    if (pattern is null)
                    {
                        Error(path + ".match", $"\"{match}\" {reason}");
                    }
                }

                var bundle = Text(item, path, "bundle");
                if (bundle is not null && !BundleNames.IsValidTemplate(bundle, out var why))
                {
                    Error(path + ".bundle", $"\"{bundle}\" {why}");
                    // Clearing the name drops the rule below, yet the "atlas" value of the same
                    // entry is still checked.
                    bundle = null;
                }

                var atlas = false;
                if (item.TryGetProperty("atlas", out var atlasElement))
                {
                    if (atlasElement.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        atlas = atlasElement.GetBoolean();
                    }
                    else
                    {
                        Error(path + ".atlas", "must be true or false");
                    }
                }

                // A faulty "atlas" does not hold the rule back: it stays false, and the recorded
                // error fails the read anyway.
                if (pattern is not null && bundle is not null)
                {
                    rules.Add(new AssetBundleRule(index, pattern, bundle, atlas));
                }

                index++;
            }

            return rules;
        }
    }
}
