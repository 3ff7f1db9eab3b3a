namespace Waystone.Scripting.Loading;

/// <summary>Loose script files under a folder: name "Mgr/GameApp" is the file Mgr/GameApp.lua.</summary>
public sealed class DirectoryScriptLoader : IScriptLoader
{
    public DirectoryScriptLoader(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public byte[]? Load(string name)
    {
        var path = PathOf(name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public string Describe(string name) => PathOf(name);

    private string PathOf(string name) => Path.Combine(Root, name + ScriptName.Extension);
}
