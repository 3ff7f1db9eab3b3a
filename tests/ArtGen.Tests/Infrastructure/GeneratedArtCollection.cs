namespace Waystone.ArtGen.Tests.Infrastructure;

/// <summary>The test classes that share one generator run.</summary>
[CollectionDefinition(Name)]
public sealed class GeneratedArtCollection : ICollectionFixture<GeneratedArt>
{
    public const string Name = "generated art";
}
