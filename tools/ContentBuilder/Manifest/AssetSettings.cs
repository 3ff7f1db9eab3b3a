namespace Waystone.ContentBuilder.Manifest;

/// <summary>The "assets" section of the manifest: the input folder, the shader of imported models, and the bundle rules.</summary>
public sealed record AssetSettings(string Folder, string ModelShader, IReadOnlyList<AssetBundleRule> Rules)
{
    public const string DefaultFolder = "assets";

    /// <summary>The shader imported model materials use when the manifest names none: the engine's built-in lit one.</summary>
    public const string DefaultModelShader = Engine.Rendering.BuiltInShaders.LitName;

    /// <summary>No assets: the folder is not read.</summary>
    public static AssetSettings None { get; } = new(DefaultFolder, DefaultModelShader, []);

    /// <summary>The first rule that matches <paramref name="relative"/> (a path under the assets folder), or null.</summary>
    public AssetBundleRule? RuleFor(string relative) => Rules.FirstOrDefault(r => r.Pattern.IsMatch(relative));
}
