using Waystone.ContentBuilder.Manifest;

namespace Waystone.ContentBuilder.Sources;

/// <summary>What a source needs: the game folder, the manifest, protoc, and where to report faults.</summary>
public sealed class SourceContext
{
    public SourceContext(string gameRoot, string gameDisplayName, ContentManifest manifest, ProtocRunner protoc, BuildDiagnostics diagnostics)
    {
        GameRoot = Path.GetFullPath(gameRoot);
        GameDisplayName = gameDisplayName.Replace('\\', '/').TrimEnd('/');
        Manifest = manifest;
        Protoc = protoc;
        Diagnostics = diagnostics;
    }

    /// <summary>The game folder, full path.</summary>
    public string GameRoot { get; }

    /// <summary>The game folder as messages show it ("game").</summary>
    public string GameDisplayName { get; }

    public ContentManifest Manifest { get; }

    public ProtocRunner Protoc { get; }

    public BuildDiagnostics Diagnostics { get; }

    /// <summary>The full path of a game-relative path ("scripts/Main.lua").</summary>
    public string FullPath(string gameRelative) => Path.Combine(GameRoot, gameRelative);

    /// <summary>A game-relative path as messages show it ("game/scripts/Main.lua").</summary>
    public string Display(string gameRelative) => GameDisplayName.Length == 0 ? gameRelative : GameDisplayName + "/" + gameRelative;

    /// <summary>
    /// The files under a game-relative folder as "/"-separated paths relative to it, in ordinal order.
    /// Hidden files and folders (a name starting with ".") are left out; a missing folder has none.
    /// </summary>
    public IReadOnlyList<string> FilesUnder(string gameRelativeFolder)
    {
        var root = FullPath(gameRelativeFolder);
        if (!Directory.Exists(root))
        {
            return [];
        }

        var files = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (!relative.Split('/').Any(part => part.StartsWith('.')))
            {
                files.Add(relative);
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
