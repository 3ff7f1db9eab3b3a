namespace Waystone.Scripting.Loading;

/// <summary>A script file's bytes and what they may hold.</summary>
public readonly record struct ScriptFile(byte[] Bytes, ScriptChunkKind Kind);
