namespace Waystone.Engine.Rendering;

/// <summary>A run of GLSL lines from a shader file, with the file line of its first line for error messages.</summary>
public readonly record struct ShaderSourceChunk(string Text, int FirstLine);
