using System.Text.Json;
using System.Text.Json.Serialization;
using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder.Build;

/// <summary>
/// What the builder keeps of its last build in the output folder ("builder-state.json"): the content
/// version and its table, the package version with the digest it was built with, and the channels whose
/// client configuration it writes. The next build compares against it.
/// </summary>
public sealed record BuildState
{
    public const string FileName = "builder-state.json";

    public const int CurrentFormat = 1;

    private const int Md5TextLength = 32;

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    public int Format { get; init; } = CurrentFormat;

    public long ContentVersion { get; init; }

    public long PackageVersion { get; init; }

    /// <summary>The content version whose files and SOURCE_VERSION the package holds.</summary>
    public long PackageContentVersion { get; init; }

    /// <summary><see cref="PackagePlan.Digest"/> of the package as built.</summary>
    public string PackageDigest { get; init; } = string.Empty;

    public IReadOnlyList<string> Channels { get; init; } = [];

    /// <summary>The table of <see cref="ContentVersion"/>, in name order.</summary>
    public IReadOnlyList<FileState> Files { get; init; } = [];

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_json);

    /// <summary>The state in <paramref name="outFolder"/>, or null when there is none.</summary>
    /// <exception cref="ContentBuildException">The file is there but unreadable or inconsistent.</exception>
    public static BuildState? Load(string outFolder)
    {
        var path = Path.Combine(outFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        BuildState? state;
        try
        {
            state = JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path), s_json);
        }
        catch (JsonException ex)
        {
            throw Broken(path, ex.Message);
        }

        if (state is null)
        {
            throw Broken(path, "empty");
        }

        if (state.Validate() is { } fault)
        {
            throw Broken(path, fault);
        }

        return state;
    }

    private string? Validate()
    {
        if (Format != CurrentFormat)
        {
            return $"format {Format}; this builder reads format {CurrentFormat}";
        }

        if (ContentVersion < 1 || PackageVersion < 1 || PackageContentVersion < 1 || PackageContentVersion > ContentVersion)
        {
            return "the versions are out of range";
        }

        if (Channels.Any(c => !ContentBuildOptions.IsValidChannel(c)))
        {
            return "a channel is not a channel identifier";
        }

        if (Files.Select(f => f.Name).Distinct(StringComparer.Ordinal).Count() != Files.Count)
        {
            return "a file is listed twice";
        }

        foreach (var file in Files)
        {
            if (!ContentName.IsValid(file.Name) || file.Md5.Length != Md5TextLength || file.Size < 0 || file.DownVersion < 1 || file.DownVersion > ContentVersion)
            {
                return $"the entry of {file.Name} is inconsistent";
            }
        }

        return null;
    }

    private static ContentBuildException Broken(string path, string reason) =>
        new($"{path}: the previous build's state cannot be used ({reason}). Without it the next content version cannot be told apart from the last; restore the file, or build into a new --out folder.");
}
