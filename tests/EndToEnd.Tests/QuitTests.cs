using Waystone.App.Boot;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine.Raylib;

namespace Waystone.EndToEnd.Tests;

/// <summary>How the client ends: on a signal as on closing its window, and at once, with its code, when its data folder is unusable.</summary>
[Collection(nameof(AppCollection))]
public sealed class QuitTests(DemoServersFixture servers) : IDisposable
{
    private static readonly TimeSpan s_boot = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Ctrl+C (SIGINT) and SIGTERM take the quit path: the scripts' quit call, the settings saved, exit code 0.
    [SkippableTheory]
    [InlineData("INT", true)]
    [InlineData("TERM", true)]
    [InlineData("INT", false)]
    [InlineData("TERM", false)]
    public void Signal_EndsTheClientThroughItsQuitPath(string signal, bool headless)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        Skip.If(!headless && !DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var persistent = _folder.Combine("p");
        string[] mode = headless ? ["--headless", "--fps", "60"] : [];
        using var app = AppProcess.Start([.. mode, .. servers.Content.ClientArgs(persistent)]);
        Assert.True(app.WaitForLine(StartupTests.GameAppLine + @"StartUp \(", s_boot), $"the scripts did not start:\n{app.Output}\n{app.Errors}");

        app.Signal(signal);
        var exit = app.WaitForExit();

        Assert.True(exit == ExitCodes.Success, $"exit {exit}:\n{app.Output}\n{app.Errors}");
        LogAssert.InOrder(app.Output, $"waystone: SIG{signal}: quitting", @"stopped after \d+ frames \(QuitRequested\)", StartupTests.GameAppLine + @"OnApplicationQuit \(quit\)");
        Assert.True(File.Exists(Path.Combine(persistent, "settings.json")), "the settings were not saved");
    }

    // The development host passes Ctrl+C on: given to the host alone, or to the whole group as a terminal does,
    // the client quits through its quit path, then the host stops its servers and ends with the client's 0.
    // Both runs share one content folder, so the second one builds nothing.
    [SkippableFact]
    public void DevHostInterrupted_EndsItsClientCleanlyAndStopsItsServers()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        Skip.IfNot(File.Exists("/usr/bin/setsid") || File.Exists("/bin/setsid"), "setsid (util-linux) starts the host in a group of its own");
        var content = _folder.Combine("content");
        foreach (var wholeGroup in new[] { false, true })
        {
            using var app = AppProcess.StartDev(["--headless", "--fps", "60", "--persistent", _folder.Combine("p"), "--game", SourceTree.Game, "--content", content]);
            Assert.True(app.WaitForLine(StartupTests.GameAppLine + @"StartUp \(", s_boot), $"the scripts did not start:\n{app.Output}\n{app.Errors}");

            app.Signal("INT", wholeGroup);
            var exit = app.WaitForExit();

            Assert.True(exit == ExitCodes.Success, $"exit {exit} (whole group: {wholeGroup}):\n{app.Output}\n{app.Errors}");
            LogAssert.InOrder(app.Output, "waystone: SIGINT: quitting", StartupTests.GameAppLine + @"OnApplicationQuit \(quit\)", "waystone-dev: in-process servers stopped");
            Assert.DoesNotContain("ending at once", app.Errors, StringComparison.Ordinal);
        }
    }

    // A folder inside a file can never be made; the given one is refused before anything starts.
    [Fact]
    public void PersistentFolderThatCannotBeMade_IsRefusedAtStart()
    {
        var file = _folder.Combine("a-file");
        File.WriteAllText(file, "not a folder");
        var persistent = Path.Combine(file, "persistent");

        var (exit, output, errors) = AppProcess.Run(["--headless", "--frames", "30", .. servers.Content.ClientArgs(persistent)]);

        Assert.Equal(ExitCodes.PersistentUnusable, exit);
        Assert.Contains($"the persistent data folder '{persistent}' cannot be created or written", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("loading screen:", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void DefaultPersistentFolderThatCannotBeMade_EndsWithItsCode()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the default folder comes from XDG_DATA_HOME on Linux");
        var file = _folder.Combine("a-file");
        File.WriteAllText(file, "not a folder");
        string[] args = ["--headless", "--frames", "30", "--cdn", servers.Content.Servers.ContentUri.AbsoluteUri, "--streaming", servers.Content.Layout.StreamingAssets];

        var (exit, _, errors) = AppProcess.Run(args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file });

        Assert.Equal(ExitCodes.PersistentUnusable, exit);
        Assert.Contains(Path.Combine(file, "Waystone"), errors, StringComparison.Ordinal);
    }
}
