/*
 * Calls Program.Run in process with string writers in place of the console, and checks the exit
 * code together with the text written.
 */
namespace Waystone.ArtGen.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, Program.ExitUsage)]
    [InlineData(new[] { "--out" }, Program.ExitUsage)]
    [InlineData(new[] { "--help" }, Program.ExitOk)]
    public void Run_ParsesItsArguments(string[] args, int exit)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(exit, Program.Run(args, output, errors));
        // Requested help must reach the output writer, whereas a usage error must put the same
        // text on the error writer.
        Assert.Contains("usage:", exit == Program.ExitOk ? output.ToString() : errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Run_SameFolderForOutputAndWork_FailsClearly()
    {
        var errors = new StringWriter();

        // Equal folders parse correctly, so the expected code is ExitFailed and not ExitUsage.
        Assert.Equal(Program.ExitFailed, Program.Run(["--out", "x", "--work", "x"], new StringWriter(), errors));
        Assert.Contains("work folder", errors.ToString(), StringComparison.Ordinal);
    }
}
