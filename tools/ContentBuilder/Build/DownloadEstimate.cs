/*
 * Sorts files into those needed before start and the rest, keeping a count and a byte sum for
 * each; the totals are derived from these on each read, so they cannot drift apart.
 */
namespace Waystone.ContentBuilder.Build;

/// <summary>What a client downloads to reach the new content version: before start, and in the background.</summary>
public sealed record DownloadEstimate(int NeededFiles, long NeededBytes, int BackgroundFiles, long BackgroundBytes)
{
    public static DownloadEstimate None { get; } = new(0, 0, 0, 0);

    public int Files => NeededFiles + BackgroundFiles;

    public long Bytes => NeededBytes + BackgroundBytes;

    /// <summary>
    /// Walks the sequence once; (true, 10), (false, 5), (false, 7) gives 1 needed file of 10 bytes
    /// and 2 background files of 12.
    /// </summary>
    public static DownloadEstimate Of(IEnumerable<(bool NeedFile, long Size)> files)
    {
        int needed = 0, background = 0;
        long neededBytes = 0, backgroundBytes = 0;
        foreach (var (needFile, size) in files)
        {
            if (needFile)
            {
                needed++;
                neededBytes += size;
            }
            else
            {
                background++;
                backgroundBytes += size;
            }
        }

        return new DownloadEstimate(needed, neededBytes, background, backgroundBytes);
    }
}
