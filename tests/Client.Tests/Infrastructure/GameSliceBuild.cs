using Waystone.Client.Update;
using Waystone.ContentBuilder;
using Waystone.ContentBuilder.Build;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Builds a slice of the demo game (some of its files under a manifest of the test's own) with the content builder
/// into a temporary folder, and names the file the content server would send for each entry of its table.
/// </summary>
public static class GameSliceBuild
{
    /// <param name="folderPrefix">The temporary folder's name prefix.</param>
    /// <param name="manifest">The slice's content.json.</param>
    /// <param name="files">Paths under the source tree's game folder, copied as they are.</param>
    public static Dictionary<string, string> Run(string folderPrefix, string manifest, IEnumerable<string> files)
    {
        var root = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var game = Path.Combine(root, "game");
        var source = Path.Combine(SourceTree.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "content.json"), manifest);
        foreach (var file in files)
        {
            var target = Path.Combine(game, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(source, file), target);
        }

        var summary = ContentPipeline.Run(new ContentBuildOptions(game, Path.Combine(root, "content")));
        var layout = new OutputLayout(summary.OutFolder);
        var served = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var record in ServerVersionTable.Read(File.ReadAllBytes(layout.ServerTable(summary.ContentVersion))))
        {
            served[record.fileName!] = layout.ServedFile(record.fileName + record.downVersion);
        }

        return served;
    }
}
