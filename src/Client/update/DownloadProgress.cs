namespace Waystone.Client.Update;

/// <summary>One published view of the download manager's progress; replaced whole, so a reader never sees a mix.</summary>
/// <param name="Step">The phase.</param>
/// <param name="Progress">Fraction shown on the loading screen (0 to 1).</param>
/// <param name="Des">Detail text.</param>
/// <param name="Title">Title text.</param>
public sealed record DownloadProgress(DownloadStep Step, float Progress, string Des, string Title)
{
    public static DownloadProgress Idle { get; } = new(DownloadStep.Idle, 0f, string.Empty, string.Empty);
}
