namespace Waystone.ContentBuilder.Build;

/// <summary>One file of a built content version, as the builder remembers it for the next build.</summary>
public sealed record FileState(string Name, string Md5, long Size, bool NeedFile, long DownVersion);
