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

    [Theory]
    [InlineData("CDN_URL=http://cdn.waystone.invalid/\nSERVERLIST_URL=http://cdn.waystone.invalid/serverlist\nQUDAO=0\n", "http://127.0.0.1:40117/",
        "CDN_URL=http://127.0.0.1:40117/\nSERVERLIST_URL=http://127.0.0.1:40117/serverlist\nQUDAO=0\n")]
    [InlineData("CDN_URL=https://real.example/\n", "http://127.0.0.1:1/", "CDN_URL=https://real.example/\n")]
    public void Placeholder_IsReplacedByTheServersRoot(string config, string root, string expected) =>
        Assert.Equal(expected, DevelopmentPlaceholder.Replace(config, new Uri(root)));

    [Fact]
    public void Placeholder_RootWithoutSlash_IsRefused() =>
        Assert.Throws<ArgumentException>(() => DevelopmentPlaceholder.Replace("CDN_URL=x", new Uri("http://127.0.0.1:1/cdn")));
}
