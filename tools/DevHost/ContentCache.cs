using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Waystone.ContentBuilder;
using Waystone.ContentBuilder.Build;
using Waystone.ContentBuilder.Manifest;
using Waystone.Engine;

namespace Waystone.DevHost;

/// <summary>
/// The content folder the one-command run serves: the game folder built by the content builder, again only when
/// an input (or the builder itself) changed since the last build.
/// </summary>
/// <remarks>
/// A stamp file beside the builder's state holds a fingerprint of the inputs' names, sizes and write times.
/// It is only a shortcut: the builder is incremental on its own, so a build of unchanged inputs publishes nothing new.
/// </remarks>
public static class ContentCache
{
    public const string StampFileName = "dev-build.stamp";

    /// <summary>Where the content of a game folder is built unless told otherwise: build/content beside it.</summary>
    public static string DefaultContentFolder(string gameFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder)))!, "build", "content");

    /// <summary>
    /// The demo game of the source tree: the first folder "game" holding content.json, looking up from the
    /// working directory and then from the application's own folder; null when there is none.
    /// </summary>
    public static string? FindGameFolder()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var directory = new DirectoryInfo(start); directory is not null; directory = directory.Parent)
            {
                var candidate = Path.Combine(directory.FullName, "game");
                if (File.Exists(Path.Combine(candidate, ContentManifest.FileName)))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Builds <paramref name="gameFolder"/> into <paramref name="contentFolder"/> when the build there is missing or stale.</summary>
    /// <returns>True when a build ran, false when the folder was up to date.</returns>
    /// <exception cref="ContentBuildException">The build failed; the folder was left as it was.</exception>
    public static bool EnsureBuilt(string gameFolder, string contentFolder, ConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var layout = new OutputLayout(contentFolder);
        var stamp = Path.Combine(layout.Root, StampFileName);
        var fingerprint = Fingerprint(gameFolder);
        if (IsBuilt(layout) && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint)
        {
            log.Info($"content: '{layout.Root}' is up to date with '{Path.GetFullPath(gameFolder)}'");
            return false;
        }

        log.Info($"content: building '{Path.GetFullPath(gameFolder)}' into '{layout.Root}'");
        var summary = ContentPipeline.Run(new ContentBuildOptions(gameFolder, layout.Root));
        var text = new StringWriter(CultureInfo.InvariantCulture);
        SummaryWriter.Write(summary, text);
        foreach (var line in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            log.Info("content: " + line);
        }

        // Written last: a build cut short leaves the old stamp, so the next run builds again.
        File.WriteAllText(stamp, fingerprint);
        return true;
    }

    /// <summary>
    /// Names, sizes and write times of every file under the game folder, and the builder's own identity, so a
    /// newer or changed input or another builder makes the build stale.
    /// </summary>
    internal static string Fingerprint(string gameFolder)
    {
        var root = Path.GetFullPath(gameFolder);
        var text = new StringBuilder();
        text.Append(typeof(ContentPipeline).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(path => (Name: Path.GetRelativePath(root, path).Replace('\\', '/'), Info: new FileInfo(path)))
            .OrderBy(file => file.Name, StringComparer.Ordinal);
        foreach (var (name, info) in files)
        {
            text.Append(name).Append('\t')
                .Append(info.Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static bool IsBuilt(OutputLayout layout) =>
        File.Exists(layout.StateFile) && Directory.Exists(layout.Cdn) && Directory.Exists(layout.StreamingAssets);
}
