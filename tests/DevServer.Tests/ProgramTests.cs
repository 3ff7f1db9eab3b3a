using System.Diagnostics;
using System.Net;
using Waystone.DevServer.Game;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests;

/// <summary>The executable as a user runs it: prints its addresses, serves, stops on a signal.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// SIGINT goes through env(1) with the signal's default action restored: a test runner started with SIGINT
    /// ignored (nohup, a background job) passes the ignore on, and the runtime keeps it.
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task Main_PrintsAddressesServesAndStopsOnSignal(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "stopping by signal is checked where kill(1) exists");
        Skip.If(signal == "INT" && !CanRestoreDefaultSignal(), "env(1) cannot restore a signal's default action here");
        using var folder = new TempFolder();
        folder.Write("Android/v.vip2", [4, 5, 6]);
        var dll = Path.Combine(AppContext.BaseDirectory, "Waystone.DevServer.dll");
        var start = new ProcessStartInfo(signal == "INT" ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var args = new[] { dll, "--cdn", folder.Path, "--game-port", "0", "--http-port", "0" };
        foreach (var arg in signal == "INT" ? ["--default-signal=INT", "dotnet", .. args] : args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        try
        {
            var printed = await ReadUntilAsync(process.StandardOutput, "Ctrl+C stops.");
            var game = IPEndPoint.Parse(Field(printed, "game server").Replace("tcp://", string.Empty, StringComparison.Ordinal));
            var content = new Uri(Field(printed, "content server"));

            using var http = new HttpClient { BaseAddress = content };
            Assert.Equal([4, 5, 6], await http.GetByteArrayAsync("Android/v.vip2?v=1"));
            await using (var client = await FrameTestClient.ConnectAsync(game))
            {
                await client.SendFrameAsync(MessageIds.TimePing, 1, []);
                Assert.Equal(MessageIds.TimeReply, (await client.ReadFrameAsync()).MsgId);
            }

            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await process.WaitForExitAsync(exit.Token);
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("stopped", await process.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    // A port another program holds: one line that names it and the documented code, no stack trace.
    [Theory]
    [InlineData("--game-port")]
    [InlineData("--http-port")]
    public async Task Main_PortInUse_SaysSoAndExitsWithItsCode(string option)
    {
        using var holder = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Waystone.DevServer.dll"), option, port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--run-for", "30" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(exit.Token);

        Assert.Equal(Program.PortInUseExitCode, process.ExitCode);
        var text = await errors;
        Assert.Contains($"port {port} is in use", text, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    private static bool CanRestoreDefaultSignal()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { RedirectStandardError = true })!;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public async Task Main_BotsAndRunFor_PlaysPrintsStatusAndStopsByItself()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Waystone.DevServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in new[] { dll, "--bots", "3", "--run-for", "6", "--stats", "1" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        try
        {
            // Typed commands arrive on standard input.
            await process.StandardInput.WriteLineAsync("notice 测试公告");
            process.StandardInput.Close();
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var output = process.StandardOutput.ReadToEndAsync(exit.Token);
            await process.WaitForExitAsync(exit.Token);
            var lines = (await output).Split('\n');

            Assert.Equal(0, process.ExitCode);
            Assert.Contains(lines, l => l.StartsWith("bots           3 (bot-0 .. bot-2)", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Info notice sent to", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("connections 3 ", StringComparison.Ordinal) && l.Contains("bots 3/3 in world", StringComparison.Ordinal));
            Assert.Contains("stopped", lines);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task Main_UnreadableAccountsFile_ExitsWithOneAndKeepsTheFile()
    {
        using var folder = new TempFolder();
        var file = folder.Write("accounts.json", "[1, 2"u8.ToArray());

        var exit = await Program.Main(["--accounts", file]);

        Assert.Equal(1, exit);
        Assert.Equal("[1, 2", File.ReadAllText(file));
    }

    [Fact]
    public async Task Main_BadArgument_ExitsWithUsage()
    {
        var exit = await Program.Main(["--game-port", "x"]);

        Assert.Equal(2, exit);
    }

    private static async Task<List<string>> ReadUntilAsync(StreamReader output, string last)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var lines = new List<string>();
        while (await output.ReadLineAsync(timeout.Token) is { } line)
        {
            lines.Add(line);
            if (line == last)
            {
                return lines;
            }
        }

        Assert.Fail("the server ended before printing its addresses:\n" + string.Join('\n', lines));
        return lines;
    }

    private static string Field(List<string> lines, string label) =>
        lines.Single(l => l.StartsWith(label + " ", StringComparison.Ordinal))[label.Length..].Trim();
}
