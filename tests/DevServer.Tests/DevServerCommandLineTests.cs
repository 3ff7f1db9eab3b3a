using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests;

public sealed class DevServerCommandLineTests
{
    [Fact]
    public void Parse_AllOptions_FillTheServerOptions()
    {
        using var folder = new TempFolder();

        var options = DevServerCommandLine.Parse(
            ["--cdn", folder.Path, "--game-port", "4000", "--http-port", "0", "--server-list-path", "/list"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(folder.Path, options.Content.CdnRoot);
        Assert.Equal((4000, 0, "/list"), (options.Game.Port, options.Content.Port, options.Content.ServerListPath));
    }

    [Fact]
    public void Parse_Nothing_GivesFreePortsAndNoFolder()
    {
        var options = DevServerCommandLine.Parse([], out var error);

        Assert.Null(error);
        Assert.Equal((0, 0, (string?)null), (options!.Game.Port, options.Content.Port, options.Content.CdnRoot));
    }

    [Theory]
    [InlineData("--game-port", "65536", "not a port")]
    [InlineData("--http-port", "-1", "not a port")]
    [InlineData("--http-port", "80x", "not a port")]
    [InlineData("--cdn", "/nonexistent/waystone", "does not exist")]
    [InlineData("--server-list-path", "list", "absolute URL path")]
    [InlineData("--bogus", "1", "unknown option")]
    [InlineData("--cdn", null, "needs a value")]
    public void Parse_BadArguments_ExplainWhy(string name, string? value, string expected)
    {
        string[] args = value is null ? [name] : [name, value];

        var options = DevServerCommandLine.Parse(args, out var error);

        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_Help_GivesNoOptionsAndAnEmptyError()
    {
        Assert.Null(DevServerCommandLine.Parse(["--help"], out var error));
        Assert.Equal(string.Empty, error);
    }
}
