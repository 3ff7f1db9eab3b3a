namespace Waystone.Scripting.Loading;

/// <summary>Loose script files under a folder: name "Mgr/GameApp" is the file Mgr/GameApp.lua.</summary>
public sealed class DirectoryScriptLoader : IScriptLoader
{
    /// <param name="kind">What the files may hold.</param>
    public DirectoryScriptLoader(string root, ScriptChunkKind kind = ScriptChunkKind.Any)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        Kind = kind;
    }

    public string Root { get; }

    public ScriptChunkKind Kind { get; }

    public byte[]? Load(string name)
    {
        var path = PathOf(name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public ScriptFile? LoadFile(string name) => Load(name) is { } bytes ? new ScriptFile(bytes, Kind) : null;

    public string Describe(string name) => PathOf(name);

    private string PathOf(string name) => Path.Combine(Root, name + ScriptName.Extension);
}
