namespace Waystone.ArtGen;

/// <summary>Where the art goes and where the large intermediate files (music WAVs) are kept.</summary>
public sealed record ArtGenOptions
{
    public ArtGenOptions(string outputDirectory, string workDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outputDirectory);
        ArgumentException.ThrowIfNullOrWhiteSpace(workDirectory);
        if (Path.GetFullPath(outputDirectory) == Path.GetFullPath(workDirectory))
        {
            throw new ArgumentException("the work folder must not be the output folder: the music WAVs stay out of the assets", nameof(workDirectory));
        }

        OutputDirectory = outputDirectory;
        WorkDirectory = workDirectory;
    }

    /// <summary>The assets folder of the game (<c>game/assets</c>), and a work folder under the system's temporary folder.</summary>
    public static ArtGenOptions Default { get; } = new(Path.Combine("game", "assets"), Path.Combine(Path.GetTempPath(), "waystone-artgen"));

    public string OutputDirectory { get; }

    public string WorkDirectory { get; }
}
