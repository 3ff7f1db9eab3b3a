/*
 * Turns a finished BuildSummary into lines of text on the writer it is given. Write goes from
 * versions and totals through the changes and download estimates to the warnings, and the private
 * helpers word the counts, sizes, kinds and estimates. It keeps no state and leaves flushing and
 * closing the writer to the caller.
 */
using System.Globalization;

namespace Waystone.ContentBuilder.Build;

/// <summary>The summary a build prints: its files and bytes, the changes, and what clients will download.</summary>
public static class SummaryWriter
{
    /// <summary>A first build of a large game changes every file; the list stops here and gives the rest as a count.</summary>
    public const int MaxListedChanges = 40;

    public static void Write(BuildSummary summary, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(output);
        // The last arm matches any value, so the null and equal cases must stand before it. The
        // planner repeats a version number only when no table entry changed.
        var version = summary.PreviousContentVersion switch
        {
            null => $"content version {summary.ContentVersion} (first build)",
            var p when p == summary.ContentVersion => $"content version {summary.ContentVersion} (unchanged)",
            var p => $"content version {summary.ContentVersion} (was {p})",
        };
        var package = summary.PackageWritten ? "written" : "kept";
        output.WriteLine($"Built {version}; package version {summary.PackageVersion} ({package}, {Count(summary.PackageFiles)} inside) in {summary.OutFolder}");
        output.WriteLine($"  {Count(summary.Files)}, {Bytes(summary.Bytes)}; {summary.NeededFiles} needed before start ({Bytes(summary.NeededBytes)})");

        if (summary.Changes.Count == 0)
        {
            output.WriteLine("  no changes");
        }
        else
        {
            output.WriteLine($"  {Count(summary.Changes.Count)} changed:");
            var listed = summary.Changes.Take(MaxListedChanges).ToList();
            // Max throws on an empty list, which the branch above rules out. Only listed names
            // count, so a long name past the limit does not widen the column.
            var width = listed.Max(c => c.Name.Length);
            foreach (var change in listed)
            {
                var when = change.NeedFile ? "needed before start" : "background";
                // A removed file shows the size, flag and download version of its old entry.
                output.WriteLine($"    {Kind(change.Kind),-8} {change.Name.PadRight(width)}  v{change.DownVersion}  {Bytes(change.Size)}  {when}");
            }

            // With 45 changes, 40 are listed and this line says 5 more.
            if (summary.Changes.Count > listed.Count)
            {
                output.WriteLine($"    ... and {summary.Changes.Count - listed.Count} more");
            }
        }

        if (summary.FromPreviousVersion is { } previous)
        {
            output.WriteLine($"  a client on content version {summary.PreviousContentVersion} downloads {Estimate(previous)}");
        }

        output.WriteLine($"  a client fresh from package {summary.PackageVersion} downloads {Estimate(summary.FromPackage)}");
        output.WriteLine($"  {Count(summary.ServedFilesWritten)} written to {OutputLayout.CdnFolder}/; client configuration for {string.Join(", ", summary.Channels)} -> version {summary.ContentVersion}");

        foreach (var warning in summary.Warnings)
        {
            output.WriteLine($"warning: {warning}");
        }
    }

    private static string Estimate(DownloadEstimate estimate) =>
        estimate.Files == 0
            ? "nothing"
            : $"{Count(estimate.Files)}, {Bytes(estimate.Bytes)}: {estimate.NeededFiles} before start ({Bytes(estimate.NeededBytes)}), {estimate.BackgroundFiles} in the background ({Bytes(estimate.BackgroundBytes)})";

    /// <summary>
    /// The last arm covers NeedFileChanged, but would also take a kind added later, so give a new
    /// kind its own arm.
    /// </summary>
    private static string Kind(FileChangeKind kind) => kind switch
    {
        FileChangeKind.Added => "added",
        FileChangeKind.Changed => "changed",
        FileChangeKind.Removed => "removed",
        _ => "flag",
    };

    private static string Count(int files) => files == 1 ? "1 file" : $"{files} files";

    /// <summary>
    /// The invariant culture keeps the output alike on every machine: 1234567 gives "1,234,567
    /// bytes".
    /// </summary>
    private static string Bytes(long bytes) => bytes.ToString("N0", CultureInfo.InvariantCulture) + (bytes == 1 ? " byte" : " bytes");
}
