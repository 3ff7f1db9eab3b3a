namespace Waystone.ContentBuilder.Build;

/// <summary>A difference between the previous content version's table and the new one.</summary>
public sealed record FileChange(string Name, FileChangeKind Kind, long Size, bool NeedFile, long DownVersion);
