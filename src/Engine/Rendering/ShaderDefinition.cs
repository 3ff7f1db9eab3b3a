namespace Waystone.Engine.Rendering;

/// <summary>A parsed shader file, not yet bound to an engine context (the content builder checks files with it).</summary>
public sealed record ShaderDefinition(
    string Name,
    string SourceName,
    IReadOnlyDictionary<string, string> Tags,
    IReadOnlyList<ShaderPropertyInfo> Properties,
    IReadOnlyList<IReadOnlyList<string>> KeywordGroups,
    IReadOnlyList<ShaderSourceChunk> Common,
    IReadOnlyList<ShaderPassDefinition> Passes);
