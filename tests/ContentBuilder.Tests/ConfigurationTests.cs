using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

public sealed class ConfigurationTests
{
    [Fact]
    public void ClientConfiguration_HoldsTheContentVersionThenTheManifestKeys()
    {
        using var game = new FixtureGame(FixtureGame.DefaultManifest.Replace(
            "\"files\": [", "\"clientConfig\": { \"SERVERLIST_URL\": \"https://list.example/servers\" },\n  \"files\": [", StringComparison.Ordinal));
        game.Write("scripts/Main.lua", "return 1\n");

        game.Build(channel: "store");

        Assert.Equal("SOURCE_VERSION=1\nSERVERLIST_URL=https://list.example/servers\n", File.ReadAllText(Path.Combine(game.Out, "cdn", "AndroidClientConfig_store.ini")));
    }
}
