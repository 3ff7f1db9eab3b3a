namespace Waystone.ContentBuilder.Sources;

/// <summary>One built file: its name on the content server and in the tables, and the bytes served for it.</summary>
/// <param name="Name">Relative name ("luabyte/Mgr/GameApp.lua.bytes").</param>
/// <param name="Origin">The game-relative input it came from, for messages ("scripts/Mgr/GameApp.lua").</param>
public sealed record ContentFile(string Name, ContentFileKind Kind, byte[] Bytes, string Origin);
