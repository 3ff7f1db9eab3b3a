using Waystone.Fuzz;

namespace Waystone.Fuzz.Tests;

/// <summary>
/// Every input kept under tests/fixtures/fuzz/&lt;target&gt;/ (what the fuzzer found, and a sample of the corpus it
/// grew) replayed through its target: each must end in a result or the parser's documented error.
/// </summary>
public sealed class FuzzFixtureTests
{
    public static TheoryData<string, string> Fixtures()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in Directory.EnumerateDirectories(SourceTree.Fixture("fuzz")).Order(StringComparer.Ordinal))
        {
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetFileName(folder), Path.GetFileName(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Fixture_EndsInAResultOrTheDocumentedError(string target, string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(SourceTree.Fixture("fuzz"), target, file));
        FuzzTargets.Find(target).Run(bytes);
    }

    [Fact]
    public void FixtureFolders_AreNamedAfterTargets()
    {
        var names = FuzzTargets.All.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var strays = Directory.EnumerateDirectories(SourceTree.Fixture("fuzz")).Select(Path.GetFileName).Where(n => !names.Contains(n!)).ToList();
        Assert.Empty(strays);
    }
}
