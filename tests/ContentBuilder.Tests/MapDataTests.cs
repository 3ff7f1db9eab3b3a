using System.Text;
using Waystone.Client.Util;
using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

public sealed class MapDataTests
{
    [Theory]
    [InlineData("maps/7.map", "Byte/map/7.bytes")]
    [InlineData("maps/0.map", "Byte/map/0.bytes")]
    [InlineData("maps/7.height", "Byte/mapHeight/7h.bytes")]
    [InlineData("maps/1203.scene.json", "Byte/mapInfo/1203.bytes")]
    public void MapInput_IsServedZlibCompressedUnderTheClientsName(string input, string expectedName)
    {
        using var game = new FixtureGame();
        var raw = input.EndsWith(".json", StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes("{\"sceneName\": \"1203\", \"fogColor\": {\"r\": 1, \"g\": 0.5, \"b\": 0, \"a\": 1}}")
            : Enumerable.Range(0, 600).Select(i => (byte)(i % 7 == 0 ? 2 : 0)).ToArray();
        game.Write(input, raw);
        game.Build();

        var record = Assert.Single(BuiltContent.ServerTable(game.Layout, 1).Values);
        var served = BuiltContent.Served(game.Layout, record);

        Assert.Equal((expectedName, false), (record.fileName, record.needFile));
        Assert.Equal(0x78, served[0]); // zlib header, which the client's inflater requires
        Assert.Equal(raw, ExtendBytes.Decompress(served));
        Assert.True(served.Length < raw.Length);
    }

    [Theory]
    [InlineData("maps/007.map", "\"007\" is not a map or scene id")]
    [InlineData("maps/forest.map", "\"forest\" is not a map or scene id")]
    [InlineData("maps/99999999999.map", "is not a map or scene id")]
    [InlineData("maps/-1.height", "\"-1\" is not a map or scene id")]
    public void BadMapId_FailsTheBuild(string input, string expected)
    {
        using var game = new FixtureGame();
        game.Write(input, new byte[] { 0 });

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains(input, error);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("maps/2.scene.json", "{\n  \"sceneName\": \"2\",\n  oops\n}", "maps/2.scene.json:3: not valid JSON")]
    [InlineData("maps/2.scene.json", "[1, 2]", "maps/2.scene.json: a scene description is one JSON object")]
    [InlineData("maps/2.scene.json", "{\"sceneName\": \"2\", \"meshs\": [{\"bounds\": {\"m_Center\": {\"x\": \"east\"}}}]}", "maps/2.scene.json: meshs")]
    [InlineData("maps/2.scene.json", "{\"sceneName\": \"3\"}", "maps/2.scene.json: its sceneName is \"3\"")]
    [InlineData("maps/2.map", "", "maps/2.map: an empty grid has no cells")]
    public void BadMapContent_FailsTheBuild(string input, string content, string expected)
    {
        using var game = new FixtureGame();
        game.Write(input, content);

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains(expected, error);
    }

    [Fact]
    public void UnevenHeightsAndStrayFiles_AreWarnedAbout()
    {
        using var game = new FixtureGame();
        game.Write("maps/4.height", new byte[13]);
        game.Write("maps/notes.txt", "todo");
        game.Write("maps/old/4.map", new byte[] { 1 });

        var summary = game.Build();

        Assert.Equal(1, summary.Files);
        Assert.Contains(summary.Warnings, w => w.Contains("maps/4.height: 13 bytes is not a whole number of 6-byte records; the client ignores the last 1", StringComparison.Ordinal));
        Assert.Contains(summary.Warnings, w => w.Contains("maps/notes.txt: not map data", StringComparison.Ordinal));
        Assert.Contains(summary.Warnings, w => w.Contains("maps/old/4.map: map data lies directly in maps/", StringComparison.Ordinal));
    }
}
