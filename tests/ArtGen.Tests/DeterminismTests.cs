/*
 * Guards the generator's repeatability by comparing bytes: a second run against the shared one, a
 * run over existing output, and the committed assets against fresh ones. The extra runs put their
 * folders under the fixture's root, so its Dispose removes them too.
 */
using Waystone.ArtGen.Tests.Infrastructure;

namespace Waystone.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class DeterminismTests(GeneratedArt art)
{
    [Fact]
    public void Generator_SecondRun_WritesTheSameBytes()
    {
        var other = Path.Combine(art.Root, "again");
        var files = ArtGenerator.Run(new ArtGenOptions(other, Path.Combine(art.Root, "work-again")));

        // Compares the paths in sequence, so a changed listing order fails as well as a missing
        // file.
        Assert.Equal(art.Files.Select(f => f.Path), files.Select(f => f.Path));
        var different = art.Files.Where(f => !File.ReadAllBytes(art.PathOf(f.Path)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other, f.Path)))).Select(f => f.Path).ToList();
        Assert.Empty(different);
    }

    [Fact]
    public void Generator_RunOverItsOwnOutput_ChangesNothing()
    {
        // Writes into the folder that the other tests in the collection read, which works because
        // tests of one collection do not run in parallel.
        var files = ArtGenerator.Run(new ArtGenOptions(art.Folder, Path.Combine(art.Root, "work-over")));

        Assert.DoesNotContain(files, f => f.Changed);
    }

    [Fact]
    public void CommittedAssets_AreWhatTheGeneratorMakes()
    {
        // The art is committed beside its generator; this fails when one changed without the other.
        var committed = Path.Combine(SourceTree.Root, "game", "assets");
        // Walks the generated files only, so a committed file that the generator does not make
        // goes unnoticed. A missing file counts as stale before any read could throw.
        var stale = art.Files.Where(f =>
        {
            var path = Path.Combine(committed, f.Path);
            return !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(art.PathOf(f.Path)));
        }).Select(f => f.Path).ToList();

        Assert.True(stale.Count == 0, "regenerate with `dotnet run --project tools/ArtGen -c Release`: " + string.Join(", ", stale));
    }

    [Fact]
    public void Output_StaysSmallAndHoldsNoWav()
    {
        Assert.True(art.Files.Sum(f => f.Length) < 5 * 1024 * 1024, "the committed art should stay a few MB");
        // Only the music folder is barred from holding WAV files; sound effects are delivered in
        // that format.
        Assert.DoesNotContain(art.Files, f => f.Path.StartsWith("music/", StringComparison.Ordinal) && f.Path.EndsWith(".wav", StringComparison.Ordinal));
    }
}
