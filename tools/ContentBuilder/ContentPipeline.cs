using Waystone.ContentBuilder.Assets;
using Waystone.ContentBuilder.Build;
using Waystone.ContentBuilder.Manifest;
using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder;

/// <summary>
/// Builds a game folder into a content folder: StreamingAssets/ (the installed package) and cdn/ (what the
/// content server serves), incrementally against the previous build kept in the same folder.
/// </summary>
/// <remarks>
/// Everything is built and checked in memory before the first byte is written, so a failing build leaves
/// the output folder as it was. One build per output folder at a time (a lock file guards it).
/// </remarks>
public static class ContentPipeline
{
    /// <exception cref="ContentBuildException">The build failed; nothing of it was published.</exception>
    public static BuildSummary Run(ContentBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var gameRoot = Path.GetFullPath(options.GameFolder);
        if (!Directory.Exists(gameRoot))
        {
            throw new ContentBuildException($"{options.GameFolder}: the game folder does not exist");
        }

        var manifest = ManifestReader.Read(Path.Combine(gameRoot, ContentManifest.FileName));
        var layout = new OutputLayout(options.OutFolder);
        Directory.CreateDirectory(layout.Root);
        using var buildLock = AcquireLock(layout);

        var previous = BuildState.Load(layout.Root);
        if (previous is null && (Directory.Exists(layout.StreamingAssets) || Directory.Exists(layout.Cdn)))
        {
            throw new ContentBuildException(
                $"{layout.Root} holds {OutputLayout.StreamingAssetsFolder}/ or {OutputLayout.CdnFolder}/ but no {BuildState.FileName}: it was not built by this builder or its state was lost. Remove the folder or build into another --out.");
        }

        var diagnostics = new BuildDiagnostics();
        var context = new SourceContext(gameRoot, options.GameFolder, manifest, new ProtocRunner(options.ProtocPath), diagnostics);
        var built = new List<ContentFile>();
        foreach (var source in Sources())
        {
            built.AddRange(source.Produce(context));
        }

        diagnostics.ThrowIfErrors();
        var plan = VersionPlanner.Plan(previous, built, manifest, diagnostics);
        diagnostics.ThrowIfErrors();
        var package = PackageStage.Decide(previous, options.PackageVersion, plan, manifest, layout);

        var servedWritten = CdnPublisher.PublishTable(plan, layout);
        if (package.ToWrite is not null)
        {
            PackageStage.Write(package.ToWrite, layout);
        }

        var channels = (previous?.Channels ?? []).Append(options.Channel).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var state = new BuildState
        {
            ContentVersion = plan.ContentVersion,
            PackageVersion = package.Version,
            PackageContentVersion = package.SourceVersion,
            PackageDigest = package.Digest,
            Channels = channels,
            Files = [.. plan.Files.Select(f => f.ToState())],
        };

        // The state goes before the client configurations: once clients are pointed at a version, the next
        // build must know it was published.
        OutputFiles.WriteIfDifferent(layout.StateFile, state.ToJson());
        CdnPublisher.PublishClientConfigs(plan.ContentVersion, channels, manifest, layout);

        return Summarize(plan, package.Version, package.ToWrite is not null, package.Table, servedWritten, channels, diagnostics, layout);
    }

    /// <summary>The inputs of a game, in build order.</summary>
    public static IReadOnlyList<IContentSource> Sources() =>
    [
        new ScriptSource(),
        new ProtoSource(),
        new MapSource(),
        new AssetSource(),
    ];

    private static FileStream AcquireLock(OutputLayout layout)
    {
        try
        {
            return new FileStream(layout.LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose);
        }
        catch (IOException)
        {
            throw new ContentBuildException($"{layout.Root}: another build of this folder is running");
        }
    }

    private static BuildSummary Summarize(
        VersionPlan plan, long packageVersion, bool packageWritten, Client.Update.ZipVersionFile packageTable, int servedWritten,
        IReadOnlyList<string> channels, BuildDiagnostics diagnostics, OutputLayout layout)
    {
        DownloadEstimate? fromPrevious = null;
        if (plan.Previous is not null)
        {
            var changed = plan.Changes.Where(c => c.Kind is FileChangeKind.Added or FileChangeKind.Changed);
            fromPrevious = DownloadEstimate.Of(changed.Select(c => (c.NeedFile, c.Size)));
        }

        // A client seeded from the package reads the package's copy while its digest is the server's.
        var inPackage = packageTable.list1.Select(e => (e.fileName, e.md5)).ToHashSet();
        var fromPackage = DownloadEstimate.Of(plan.Files.Where(f => !inPackage.Contains((f.Name, f.Md5))).Select(f => (f.NeedFile, f.Size)));

        return new BuildSummary
        {
            ContentVersion = plan.ContentVersion,
            PreviousContentVersion = plan.Previous?.ContentVersion,
            PackageVersion = packageVersion,
            PackageWritten = packageWritten,
            PackageFiles = packageTable.list1.Count,
            Files = plan.Files.Count,
            Bytes = plan.Files.Sum(f => f.Size),
            NeededFiles = plan.Files.Count(f => f.NeedFile),
            NeededBytes = plan.Files.Where(f => f.NeedFile).Sum(f => f.Size),
            ServedFilesWritten = servedWritten,
            Changes = plan.Changes,
            FromPreviousVersion = fromPrevious,
            FromPackage = fromPackage,
            Channels = channels,
            Warnings = diagnostics.Warnings,
            OutFolder = layout.Root,
        };
    }
}
