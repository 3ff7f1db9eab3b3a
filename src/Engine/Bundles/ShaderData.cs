namespace Waystone.Engine.Bundles;

/// <summary>A shader file (the engine's shader format) with the name its errors use for the file.</summary>
public sealed record ShaderData(string Source, string SourceName);
