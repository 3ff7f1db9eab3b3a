namespace Waystone.EndToEnd.Tests.Infrastructure;

/// <summary>App runs one at a time: each is a whole client with its frames paced in real time.</summary>
[CollectionDefinition(nameof(AppCollection), DisableParallelization = true)]
public sealed class AppCollection : ICollectionFixture<DemoServersFixture>
{
}
