using System.Text.Json;
using Waystone.Client.Update;
using Waystone.ContentBuilder.Sources;
using Waystone.Scripting.Loading;

namespace Waystone.ContentBuilder.Manifest;

/// <summary>
/// Reads and checks game/content.json. Every fault is collected and reported together, each with the path
/// of the value it is about ("content.json: files[1].needFile: ...").
/// </summary>
public static partial class ManifestReader
{
    /// <summary>The key the builder writes itself; the manifest may not give it.</summary>
    public const string SourceVersionKey = "SOURCE_VERSION";

    /// <summary>The content server's root address, required in the package's configuration.</summary>
    public const string CdnUrlKey = "CDN_URL";

    private static readonly string[] s_topLevel = ["config", "clientConfig", "scripts", "maps", "protoSets", "files", "assets"];
    private static readonly string[] s_ruleKeys = ["match", "needFile", "package"];
    private static readonly string[] s_protoSetKeys = ["module", "folder"];

    // Names under PD/p that are not content: an archive must never be copied over them.
    private static readonly string[] s_reservedArchiveNames = [VersionPath.LocalTableName, VersionPath.PackageTableName];

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false };

    /// <exception cref="ContentBuildException">The file is missing, not JSON, or holds faulty entries.</exception>
    public static ContentManifest Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentBuildException($"{path}: the content manifest is missing (see docs/content-builder.md).");
        }

        return Parse(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    /// <exception cref="ContentBuildException">Not JSON, or faulty entries.</exception>
    public static ContentManifest Parse(ReadOnlyMemory<byte> json, string displayName = ContentManifest.FileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_json);
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{displayName}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}");
        }

        using (document)
        {
            var errors = new List<string>();
            var reader = new Reader(displayName, errors);
            var manifest = reader.Manifest(document.RootElement);
            if (errors.Count > 0 || manifest is null)
            {
                throw new ContentBuildException(errors);
            }

            return manifest;
        }
    }

    private sealed partial class Reader(string file, List<string> errors)
    {
        public ContentManifest? Manifest(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("(top)", "must be a JSON object");
                return null;
            }

            UnknownKeys(root, s_topLevel, string.Empty);
            var config = Pairs(root, "config", required: true);
            var clientConfig = Pairs(root, "clientConfig", required: false);
            CheckConfig(config);
            if (clientConfig.Any(p => p.Key == SourceVersionKey))
            {
                Error($"clientConfig.{SourceVersionKey}", "is written by the builder (the new content version); remove it");
            }

            var scripts = Folder(root, "scripts", ContentManifest.DefaultScriptsFolder);
            var maps = Folder(root, "maps", ContentManifest.DefaultMapsFolder);
            var protoSets = ProtoSets(root);
            var rules = Rules(root);
            var assets = Assets(root);
            return new ContentManifest(config, clientConfig, scripts, maps, protoSets, rules, assets);
        }

        private void CheckConfig(List<KeyValuePair<string, string>> config)
        {
            if (config.Any(p => p.Key == SourceVersionKey))
            {
                Error($"config.{SourceVersionKey}", "is written by the builder (the content version the package starts from); remove it");
            }

            var cdn = config.FirstOrDefault(p => p.Key == CdnUrlKey);
            if (cdn.Key is null)
            {
                Error("config", $"needs \"{CdnUrlKey}\", the content server's root address (for development the placeholder {DevelopmentPlaceholder.CdnRoot})");
            }
            else if (!Uri.TryCreate(cdn.Value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || !cdn.Value.EndsWith('/'))
            {
                Error($"config.{CdnUrlKey}", $"must be an http or https address ending with \"/\", not \"{cdn.Value}\"");
            }
        }

        private List<KeyValuePair<string, string>> Pairs(JsonElement root, string name, bool required)
        {
            var pairs = new List<KeyValuePair<string, string>>();
            if (!root.TryGetProperty(name, out var element))
            {
                if (required)
                {
                    Error(name, "is missing");
                }

                return pairs;
            }

            if (element.ValueKind != JsonValueKind.Object)
            {
                Error(name, "must be an object of text values");
                return pairs;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                var path = $"{name}.{property.Name}";
                if (!seen.Add(property.Name))
                {
                    Error(path, "is given twice (the client refuses a configuration with a repeated key)");
                    continue;
                }

                if (!IsConfigText(property.Name) || property.Name.Length == 0 || property.Name != property.Name.Trim())
                {
                    Error(path, "is not a usable key: keys are non-empty, without surrounding blanks, \"=\" or line breaks");
                    continue;
                }

                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    Error(path, "must be a text (write numbers and flags in quotes: \"1\")");
                    continue;
                }

                var value = property.Value.GetString()!;
                if (!IsConfigText(value) || value != value.Trim())
                {
                    // The client splits lines at every "=" and trims both sides: such a value would not read back.
                    Error(path, "cannot be stored: values have no \"=\", line breaks or surrounding blanks");
                    continue;
                }

                pairs.Add(new(property.Name, value));
            }

            return pairs;
        }

        private static bool IsConfigText(string text) => !text.Any(c => c == '=' || char.IsControl(c));

        private string Folder(JsonElement root, string name, string fallback)
        {
            if (!root.TryGetProperty(name, out var element))
            {
                return fallback;
            }

            if (element.ValueKind != JsonValueKind.String || !IsGameRelativeFolder(element.GetString()!))
            {
                Error(name, "must be a folder inside the game folder, written relative with \"/\" (\"scripts\")");
                return fallback;
            }

            return element.GetString()!;
        }

        private List<ProtoSetDeclaration> ProtoSets(JsonElement root)
        {
            var sets = new List<ProtoSetDeclaration>();
            if (!root.TryGetProperty("protoSets", out var element))
            {
                return sets;
            }

            if (element.ValueKind != JsonValueKind.Array)
            {
                Error("protoSets", "must be a list");
                return sets;
            }

            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                var path = $"protoSets[{index}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Error(path, "must be an object with \"module\" and \"folder\"");
                }
                else
                {
                    UnknownKeys(item, s_protoSetKeys, path + ".");
                    var module = Text(item, path, "module");
                    var folder = Text(item, path, "folder");
                    if (module is not null && (!ScriptName.TryNormalize(module, out var normalized) || normalized != module))
                    {
                        Error(path + ".module", $"\"{module}\" is not a script name: folders with \"/\", no dots or \".lua\" (\"proto/demo\")");
                        module = null;
                    }

                    if (folder is not null && !IsGameRelativeFolder(folder))
                    {
                        Error(path + ".folder", "must be a folder inside the game folder, written relative with \"/\"");
                        folder = null;
                    }

                    if (module is not null && folder is not null)
                    {
                        if (sets.Any(s => string.Equals(s.ModuleName, module, StringComparison.OrdinalIgnoreCase)))
                        {
                            Error(path + ".module", $"\"{module}\" is declared twice");
                        }
                        else
                        {
                            sets.Add(new ProtoSetDeclaration(index, module, folder));
                        }
                    }
                }

                index++;
            }

            return sets;
        }

        private List<FileRule> Rules(JsonElement root)
        {
            var rules = new List<FileRule>();
            if (!root.TryGetProperty("files", out var element) || element.ValueKind != JsonValueKind.Array)
            {
                Error("files", "must be a list of rules ({\"match\": \"luabyte/**\", \"needFile\": true, \"package\": \"base.pak\"})");
                return rules;
            }

            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                var path = $"files[{index}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Error(path, "must be an object with \"match\" and \"needFile\"");
                    index++;
                    continue;
                }

                UnknownKeys(item, s_ruleKeys, path + ".");
                NamePattern? pattern = null;
                if (Text(item, path, "match") is { } match)
                {
                    pattern = NamePattern.TryParse(match, out var reason);
                    if (pattern is null)
                    {
                        Error(path + ".match", $"\"{match}\" {reason}");
                    }
                }

                bool? needFile = null;
                if (!item.TryGetProperty("needFile", out var need))
                {
                    Error(path + ".needFile", "is missing: say whether these files must be present before the game starts (true or false)");
                }
                else if (need.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    needFile = need.GetBoolean();
                }
                else
                {
                    Error(path + ".needFile", "must be true or false");
                }

                string? package = null;
                var packageOk = true;
                if (item.TryGetProperty("package", out var pkg) && pkg.ValueKind != JsonValueKind.Null)
                {
                    package = pkg.ValueKind == JsonValueKind.String ? pkg.GetString() : null;
                    packageOk = CheckArchiveName(path + ".package", package);
                }

                if (pattern is not null && needFile is not null && packageOk)
                {
                    rules.Add(new FileRule(index, pattern, needFile.Value, package));
                }

                index++;
            }

            if (index == 0)
            {
                Error("files", "has no rules; every built file must match one");
            }

            return rules;
        }

        private bool CheckArchiveName(string path, string? name)
        {
            if (name is null || !ContentName.IsValid(name))
            {
                Error(path, $"must be an archive name under StreamingAssets/Android ({ContentName.Rules}), or null for files only on the content server");
                return false;
            }

            if (s_reservedArchiveNames.Any(r => string.Equals(r, name, StringComparison.OrdinalIgnoreCase)))
            {
                Error(path, $"\"{name}\" is the name of a version table; choose another archive name");
                return false;
            }

            return true;
        }

        private string? Text(JsonElement item, string path, string key)
        {
            if (!item.TryGetProperty(key, out var value))
            {
                Error($"{path}.{key}", "is missing");
                return null;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                Error($"{path}.{key}", "must be a text");
                return null;
            }

            return value.GetString();
        }

        private void UnknownKeys(JsonElement element, string[] known, string prefix)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (!known.Contains(property.Name, StringComparer.Ordinal))
                {
                    Error(prefix + property.Name, $"is not a known key (known: {string.Join(", ", known)})");
                }
                else if (!seen.Add(property.Name))
                {
                    Error(prefix + property.Name, "is given twice");
                }
            }
        }

        private static bool IsGameRelativeFolder(string folder) =>
            folder.Length > 0 && ContentName.IsValid(folder);

        private void Error(string path, string message) => errors.Add($"{file}: {path}: {message}");
    }
}
