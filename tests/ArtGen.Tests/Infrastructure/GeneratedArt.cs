using Waystone.ArtGen;

namespace Waystone.ArtGen.Tests.Infrastructure;

/// <summary>One run of the generator into a temporary folder, shared by the tests that read its output.</summary>
public sealed class GeneratedArt : IDisposable
{
    public GeneratedArt()
    {
        Root = Path.Combine(Path.GetTempPath(), "artgen-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Folder = Path.Combine(Root, "assets");
        Files = ArtGenerator.Run(new ArtGenOptions(Folder, Path.Combine(Root, "work")));
    }

    public string Root { get; }

    /// <summary>The generated assets folder.</summary>
    public string Folder { get; }

    public IReadOnlyList<GeneratedFile> Files { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public IEnumerable<string> WithExtension(string extension) => Files.Select(f => f.Path).Where(p => p.EndsWith(extension, StringComparison.Ordinal));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
