namespace Waystone.EndToEnd.Tests.Infrastructure;

/// <summary>The demo content built once and served for every test of the collection that does not change it.</summary>
public sealed class DemoServersFixture : IAsyncLifetime
{
    public DemoContent Content { get; private set; } = null!;

    public async Task InitializeAsync() => Content = await DemoContent.StartAsync();

    public async Task DisposeAsync() => await Content.DisposeAsync();
}
