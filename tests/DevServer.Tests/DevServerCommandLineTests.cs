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

    [Fact]
    public void ParseRun_DemoOptions_FillTheGameBotsAndRun()
    {
        using var folder = new TempFolder();
        var accounts = Path.Combine(folder.Path, "accounts.json");

        var run = DevServerCommandLine.ParseRun(
            ["--bots", "200", "--accounts", accounts, "--welcome", "欢迎", "--map-size", "128x96", "--run-for", "60", "--stats", "2.5"], out var error);

        Assert.Null(error);
        Assert.NotNull(run);
        var demo = run.Servers.Demo!;
        Assert.Equal((200, accounts, "欢迎", 128u, 96u), (run.Servers.Bots, demo.AccountsFile, demo.WelcomeNotice, demo.MapWidth, demo.MapHeight));
        Assert.Equal((TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(2.5)), (run.RunFor, run.StatsEvery));
    }

    [Fact]
    public void ParseRun_Nothing_RunsTheDemoGameWithoutBotsUntilStopped()
    {
        var run = DevServerCommandLine.ParseRun([], out _)!;

        Assert.NotNull(run.Servers.Demo);
        Assert.Null(run.Servers.Demo.AccountsFile);
        Assert.Equal((0, (TimeSpan?)null, (TimeSpan?)null), (run.Servers.Bots, run.RunFor, run.StatsEvery));
        Assert.Null(DevServerCommandLine.ParseRun(["--no-demo"], out _)!.Servers.Demo);
    }

    [Theory]
    [InlineData("--bots", "-3", "not a count")]
    [InlineData("--bots", "10001", "bots")]
    [InlineData("--map-size", "64", "WIDTHxHEIGHT")]
    [InlineData("--map-size", "0x10", "WIDTHxHEIGHT")]
    [InlineData("--map-size", "65537x10", "WIDTHxHEIGHT")]
    [InlineData("--run-for", "0", "seconds")]
    [InlineData("--stats", "soon", "seconds")]
    [InlineData("--accounts", "/nonexistent/waystone/accounts.json", "does not exist")]
    [InlineData("--welcome", " ", "welcomeNotice")]
    public void ParseRun_BadDemoArguments_ExplainWhy(string name, string value, string expected)
    {
        var run = DevServerCommandLine.ParseRun([name, value], out var error);

        Assert.Null(run);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ParseRun_BotsWithoutTheDemoGame_IsRefused()
    {
        Assert.Null(DevServerCommandLine.ParseRun(["--bots", "2", "--no-demo"], out var error));
        Assert.Contains("bots", error, StringComparison.Ordinal);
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
