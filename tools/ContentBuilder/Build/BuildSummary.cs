namespace Waystone.ContentBuilder.Build;

/// <summary>The outcome of one build, as the summary prints it.</summary>
public sealed record BuildSummary
{
    public required long ContentVersion { get; init; }

    /// <summary>The version before this build; null for a first build.</summary>
    public required long? PreviousContentVersion { get; init; }

    public required long PackageVersion { get; init; }

    /// <summary>True when this build wrote the package (first build, or a new --package-version).</summary>
    public required bool PackageWritten { get; init; }

    public required int PackageFiles { get; init; }

    public required int Files { get; init; }

    public required long Bytes { get; init; }

    public required int NeededFiles { get; init; }

    public required long NeededBytes { get; init; }

    /// <summary>Served files this build wrote to the content folder (new download versions, or ones that were missing).</summary>
    public required int ServedFilesWritten { get; init; }

    public required IReadOnlyList<FileChange> Changes { get; init; }

    /// <summary>What a client that holds the previous content version downloads; null for a first build.</summary>
    public required DownloadEstimate? FromPreviousVersion { get; init; }

    /// <summary>What a client fresh from the package downloads.</summary>
    public required DownloadEstimate FromPackage { get; init; }

    public required IReadOnlyList<string> Channels { get; init; }

    public required IReadOnlyList<string> Warnings { get; init; }

    /// <summary>The output folder, full path.</summary>
    public required string OutFolder { get; init; }
}
