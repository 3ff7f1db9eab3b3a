using System.Text;
using Waystone.ContentBuilder.Manifest;
using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

public sealed class ManifestTests
{
    private const string Config = "\"config\": { \"CDN_URL\": \"http://cdn.waystone.invalid/\" }";
    private const string Rule = "\"files\": [ { \"match\": \"**\", \"needFile\": true } ]";

    [Fact]
    public void Parse_GameManifest_KeepsConfigOrderAndRules()
    {
        var manifest = ManifestReader.Read(Path.Combine(SourceTree.Game, "content.json"));

        Assert.Equal("CDN_URL", manifest.Config[0].Key);
        Assert.DoesNotContain(manifest.Config, p => p.Key == "SOURCE_VERSION");
        Assert.Equal(["base.pak"], manifest.PackageArchives);
        Assert.Equal(("proto/demo", "protos"), (manifest.ProtoSets[0].ModuleName, manifest.ProtoSets[0].Folder));
        Assert.NotNull(manifest.RuleFor("luabyte/Main.lua.bytes"));
    }

    [Theory]
    [InlineData("{ " + Config + ", " + Rule + ", \"extra\": 1 }", "content.json: extra: is not a known key")]
    [InlineData("{ " + Rule + " }", "content.json: config: is missing")]
    [InlineData("{ \"config\": {}, " + Rule + " }", "needs \"CDN_URL\"")]
    [InlineData("{ \"config\": { \"CDN_URL\": \"http://cdn\" }, " + Rule + " }", "config.CDN_URL: must be an http or https address ending with \"/\"")]
    [InlineData("{ \"config\": { \"CDN_URL\": \"ftp://cdn/\" }, " + Rule + " }", "config.CDN_URL: must be an http or https address")]
    [InlineData("{ \"config\": { \"CDN_URL\": \"http://a/\", \"SOURCE_VERSION\": \"3\" }, " + Rule + " }", "config.SOURCE_VERSION: is written by the builder")]
    [InlineData("{ \"config\": { \"CDN_URL\": \"http://a/\", \"K\": \"a=b\" }, " + Rule + " }", "config.K: cannot be stored")]
    [InlineData("{ \"config\": { \"CDN_URL\": \"http://a/\", \"K\": 1 }, " + Rule + " }", "config.K: must be a text")]
    [InlineData("{ \"config\": { \"CDN_URL\": \"http://a/\", \"K\": \"x\", \"K\": \"y\" }, " + Rule + " }", "config.K: is given twice")]
    [InlineData("{ " + Config + ", \"clientConfig\": { \"SOURCE_VERSION\": \"2\" }, " + Rule + " }", "clientConfig.SOURCE_VERSION: is written by the builder")]
    [InlineData("{ " + Config + " }", "content.json: files: must be a list of rules")]
    [InlineData("{ " + Config + ", \"files\": [] }", "files: has no rules")]
    [InlineData("{ " + Config + ", \"files\": [ { \"needFile\": true } ] }", "files[0].match: is missing")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"**\" } ] }", "files[0].needFile: is missing")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"**\", \"needFile\": \"yes\" } ] }", "files[0].needFile: must be true or false")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"/abs/**\", \"needFile\": true } ] }", "files[0].match: \"/abs/**\" must be a relative name")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"a**b\", \"needFile\": true } ] }", "files[0].match: \"a**b\" uses \"**\" inside a name")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"**\", \"needFile\": true, \"package\": \"../x.pak\" } ] }", "files[0].package: must be an archive name")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"**\", \"needFile\": true, \"package\": \"v.viploc\" } ] }", "files[0].package: \"v.viploc\" is the name of a version table")]
    [InlineData("{ " + Config + ", \"files\": [ { \"match\": \"**\", \"needFile\": true, \"pakage\": \"a.pak\" } ] }", "files[0].pakage: is not a known key")]
    [InlineData("{ " + Config + ", \"scripts\": \"../elsewhere\", " + Rule + " }", "scripts: must be a folder inside the game folder")]
    [InlineData("{ " + Config + ", \"protoSets\": [ { \"module\": \"proto.demo\", \"folder\": \"protos\" } ], " + Rule + " }", "protoSets[0].module: \"proto.demo\" is not a script name")]
    [InlineData("{ " + Config + ", \"protoSets\": [ { \"module\": \"p\" } ], " + Rule + " }", "protoSets[0].folder: is missing")]
    [InlineData("{ " + Config + ", " + Rule + ", }", "content.json:1: not valid JSON")]
    [InlineData("[]", "content.json: (top): must be a JSON object")]
    public void Parse_BadEntry_NamesItsPathAndTheFault(string json, string expected)
    {
        var failure = Assert.Throws<ContentBuildException>(() => ManifestReader.Parse(Encoding.UTF8.GetBytes(json)));

        Assert.Contains(failure.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Parse_SeveralFaults_ReportsEachOnce()
    {
        const string json = "{ \"config\": { \"CDN_URL\": \"x\" }, \"files\": [ { \"match\": \"\", \"needFile\": 1 } ] }";

        var failure = Assert.Throws<ContentBuildException>(() => ManifestReader.Parse(Encoding.UTF8.GetBytes(json)));

        Assert.Equal(3, failure.Errors.Count);
        Assert.Contains(failure.Errors, e => e.Contains("config.CDN_URL", StringComparison.Ordinal));
        Assert.Contains(failure.Errors, e => e.Contains("files[0].match: \"\" is empty", StringComparison.Ordinal));
        Assert.Contains(failure.Errors, e => e.Contains("files[0].needFile", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("luabyte/**", "luabyte/Main.lua.bytes", true)]
    [InlineData("luabyte/**", "luabyte/UI/Bag.lua.bytes", true)]
    [InlineData("luabyte/**", "luabytes/Main.lua.bytes", false)]
    [InlineData("luabyte/*.lua.bytes", "luabyte/Main.lua.bytes", true)]
    [InlineData("luabyte/*.lua.bytes", "luabyte/UI/Bag.lua.bytes", false)]
    [InlineData("luabyte/**/Bag.lua.bytes", "luabyte/Bag.lua.bytes", true)]
    [InlineData("luabyte/**/Bag.lua.bytes", "luabyte/UI/Bag.lua.bytes", true)]
    [InlineData("Byte/map/?.bytes", "Byte/map/7.bytes", true)]
    [InlineData("Byte/map/?.bytes", "Byte/map/17.bytes", false)]
    [InlineData("Byte/map/7.bytes", "Byte/map/7xbytes", false)]
    [InlineData("**", "anything/at/all", true)]
    [InlineData("byte/**", "Byte/map/7.bytes", false)]
    public void NamePattern_Matches(string pattern, string name, bool expected) =>
        Assert.Equal(expected, NamePattern.TryParse(pattern, out _)!.IsMatch(name));

    [Fact]
    public void FileWithoutRule_FailsTheBuildNamingIt()
    {
        using var game = new FixtureGame(FixtureGame.DefaultManifest.Replace("{ \"match\": \"Byte/**\", \"needFile\": false }", "{ \"match\": \"Byte/mapInfo/**\", \"needFile\": false }", StringComparison.Ordinal));
        game.Write("maps/3.map", new byte[] { 0 });

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("no rule of \"files\" matches Byte/map/3.bytes (from maps/3.map)", error);
    }

    [Fact]
    public void FirstMatchingRule_Decides()
    {
        using var game = new FixtureGame(FixtureGame.DefaultManifest.Replace(
            "\"files\": [", "\"files\": [ { \"match\": \"luabyte/Late/**\", \"needFile\": false },", StringComparison.Ordinal));
        game.Write("scripts/Main.lua", "return 1\n");
        game.Write("scripts/Late/Extra.lua", "return 2\n");
        game.Build();

        var table = BuiltContent.ServerTable(game.Layout, 1);
        Assert.Equal((true, false), (table["luabyte/Main.lua.bytes"].needFile, table["luabyte/Late/Extra.lua.bytes"].needFile));
        Assert.Equal(["luabyte/Main.lua.bytes"], BuiltContent.PackageTable(game.Layout).list1.Select(e => e.fileName));
    }

    [Fact]
    public void ArchiveNamedLikeAContentFolder_FailsTheBuild()
    {
        using var game = new FixtureGame(FixtureGame.DefaultManifest.Replace("\"base.pak\"", "\"luabyte\"", StringComparison.Ordinal));
        game.Write("scripts/Main.lua", "return 1\n");

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("the package archive luabyte would share its place under Android/ with luabyte/Main.lua.bytes", error);
    }

    [Fact]
    public void MissingManifest_SaysWhereItLooked()
    {
        using var game = new FixtureGame();
        game.Delete("content.json");

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("content.json: the content manifest is missing", error);
    }
}
