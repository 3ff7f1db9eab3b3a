namespace Waystone.ContentBuilder.Manifest;

/// <summary>
/// The game's content manifest (game/content.json): what goes into the installed package's configuration,
/// where the inputs are, and for every built file whether it is needed before start and which package
/// archive ships it. The format is documented in docs/content-builder.md.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "content.json";

    public const string DefaultScriptsFolder = "scripts";

    public const string DefaultMapsFolder = "maps";

    public ContentManifest(
        IReadOnlyList<KeyValuePair<string, string>> config,
        IReadOnlyList<KeyValuePair<string, string>> clientConfig,
        string scriptsFolder,
        string mapsFolder,
        IReadOnlyList<ProtoSetDeclaration> protoSets,
        IReadOnlyList<FileRule> rules,
        AssetSettings? assets = null)
    {
        Config = config;
        ClientConfig = clientConfig;
        ScriptsFolder = scriptsFolder;
        MapsFolder = mapsFolder;
        ProtoSets = protoSets;
        Rules = rules;
        Assets = assets ?? AssetSettings.None;
    }

    /// <summary>The keys of the package's "ConfigINI.ini", in file order; the builder adds SOURCE_VERSION.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Config { get; }

    /// <summary>Further keys of the downloaded client configuration; the builder writes SOURCE_VERSION first.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ClientConfig { get; }

    /// <summary>Game-relative folder of the Lua sources.</summary>
    public string ScriptsFolder { get; }

    /// <summary>Game-relative folder of the map and scene data.</summary>
    public string MapsFolder { get; }

    public IReadOnlyList<ProtoSetDeclaration> ProtoSets { get; }

    public IReadOnlyList<FileRule> Rules { get; }

    /// <summary>The art: where it lies and how it is grouped into bundles.</summary>
    public AssetSettings Assets { get; }

    /// <summary>The package archives the rules name, in name order.</summary>
    public IReadOnlyList<string> PackageArchives =>
        [.. Rules.Where(r => r.Package is not null).Select(r => r.Package!).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];

    /// <summary>The first rule whose pattern matches <paramref name="fileName"/>, or null.</summary>
    public FileRule? RuleFor(string fileName)
    {
        foreach (var rule in Rules)
        {
            if (rule.Pattern.IsMatch(fileName))
            {
                return rule;
            }
        }

        return null;
    }
}
