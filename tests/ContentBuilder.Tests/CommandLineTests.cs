using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], "game", "build/content", "dev", null)]
    [InlineData(new[] { "--game", "g", "--out", "o", "--channel", "store_2", "--package-version", "7" }, "g", "o", "store_2", 7L)]
    public void Parse_GoodArguments_GiveOptions(string[] args, string game, string output, string channel, long? packageVersion)
    {
        var options = BuilderCommandLine.Parse(args).Options!;

        Assert.Equal((game, output, channel, packageVersion), (options.GameFolder, options.OutFolder, options.Channel, options.PackageVersion));
    }

    [Theory]
    [InlineData(new[] { "--gmae", "g" }, "unknown argument \"--gmae\"")]
    [InlineData(new[] { "--out" }, "--out needs a value")]
    [InlineData(new[] { "--package-version", "0" }, "--package-version takes a whole number from 1")]
    [InlineData(new[] { "--package-version", "-3" }, "--package-version takes a whole number from 1")]
    [InlineData(new[] { "--channel", "../x" }, "The channel must be 1 to 64 letters")]
    [InlineData(new[] { "--channel", "" }, "The channel must be")]
    public void Parse_BadArguments_SayWhy(string[] args, string expected)
    {
        var commandLine = BuilderCommandLine.Parse(args);

        Assert.Null(commandLine.Options);
        Assert.Contains(expected, commandLine.Error);
    }

    [Fact]
    public void Run_BuildsAndPrintsTheSummary()
    {
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Run();
        game.Write("scripts/Main.lua", "return 2\n");
        var (code, output, errors) = game.Run();

        Assert.Equal((Program.ExitOk, string.Empty), (code, errors));
        Assert.Contains("Built content version 2 (was 1); package version 1 (kept, 1 file inside)", output);
        Assert.Contains("changed  luabyte/Main.lua.bytes  v2", output);
        Assert.Contains("a client on content version 1 downloads 1 file,", output);
        Assert.Contains("1 before start", output);
    }

    [Fact]
    public void Run_FailedBuild_ExitsWithTheErrors()
    {
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return = 1\n");

        var (code, output, errors) = game.Run();

        Assert.Equal((Program.ExitBuildFailed, string.Empty), (code, output));
        Assert.Contains("scripts/Main.lua:1: unexpected symbol near '='", errors);
    }

    [Fact]
    public void Run_BadArguments_ExitsWithUsage()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        Assert.Equal(Program.ExitUsage, Program.Run(["--bogus"], output, errors));
        Assert.Contains("Usage: ContentBuilder", errors.ToString());
    }
}
