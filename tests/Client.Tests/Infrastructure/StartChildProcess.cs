using System.Diagnostics;
using Waystone.Client.Core;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A start of the client in a process of its own, where a crash in native code only ends the child: run as
/// <c>dotnet Waystone.Client.Tests.dll --start-child ROOT</c> it boots the main scene on the folders of a
/// <see cref="TestEnvironment"/> under ROOT with the client's own update (the content server is the parent's, named by
/// the package's configuration), waits until the scripts' "StartUp" ran, reads every map data file, prints
/// <see cref="RunningLine"/> and exits 0. A start that does not get there exits 1 with the end of its log.
/// </summary>
public static class StartChildProcess
{
    public const string Verb = "--start-child";

    public const string RunningLine = "scripts running";

    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    public static int Run(string root)
    {
        using var env = new TestEnvironment(root: root);
        var rig = new StartupRig(env, realUpdate: true).Boot();
        Wait.TryStepUntil(() => rig.Recorded.Contains("StartUp true true 0"), () => env.Step(), Deadline);

        var maps = UpdateContent.Maps.Select((name, i) => DownloadHooks.LoadByte(name[..^ScriptBundle.DataSuffix.Length], ScriptBundle.DataSuffix, false) is { } bytes
            && bytes.AsSpan().SequenceEqual(UpdateContent.Map(i + 1)));
        if (rig.Recorded.Contains("StartUp true true 0") && maps.All(ok => ok))
        {
            Console.Out.WriteLine(RunningLine);
            return 0;
        }

        foreach (var line in env.Messages.TakeLast(40))
        {
            Console.Out.WriteLine(line);
        }

        return 1;
    }

    /// <summary>Runs the child on <paramref name="root"/> to its end: its exit code (a signal's code after a crash) and its output.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(string root)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(StartChildProcess).Assembly.Location, Verb, root])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(Deadline + TimeSpan.FromSeconds(30));
        try
        {
            await child.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            throw;
        }

        return (child.ExitCode, await output + await errors);
    }
}
