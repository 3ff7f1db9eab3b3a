using System.Reflection;
using Waystone.App.Servers;
using Waystone.ContentBuilder;
using Waystone.ContentBuilder.Build;
using Waystone.Engine;
using Waystone.Engine.Hosting;
using Waystone.Engine.Raylib;
using Waystone.Engine.Timing;

namespace Waystone.App.Boot;

/// <summary>Boots the client: the content and servers it needs, the engine context, the client with its intro scene, then the window or headless loop.</summary>
public static class AppRunner
{
    /// <summary>Without a frame limit the screenshot waits this many frames, so the overlay has a frame rate to show.</summary>
    public const int ScreenshotFrameWithoutLimit = 3;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            errors.WriteLine($"waystone: {error}");
            errors.WriteLine(AppOptions.Usage);
            return ExitCodes.Usage;
        }

        if (options.ShowHelp)
        {
            output.WriteLine(AppOptions.Usage);
            return ExitCodes.Success;
        }

        if (options.LuaScript is { } script)
        {
            return LuaScriptRunner.Run(script, options.LuaArguments, output, errors);
        }

        // Check before anything is created: raylib ends the process when it finds no display.
        if (!options.Headless && !DisplayCheck.IsAvailable(out var reason))
        {
            errors.WriteLine($"waystone: {reason}");
            return ExitCodes.NoWindow;
        }

        OutputLayout? content = null;
        var gameFolder = options.GameFolder;
        if (options.ServesContent)
        {
            gameFolder ??= ContentCache.FindGameFolder();
            if (gameFolder is null)
            {
                errors.WriteLine("waystone: no game folder to build and serve (no game/content.json above the working directory); give --game DIR, or --cdn URL for a content server");
                return ExitCodes.Failure;
            }

            content = new OutputLayout(options.ContentFolder ?? ContentCache.DefaultContentFolder(gameFolder));
        }

        ClientServers? servers = null;
        try
        {
            return RunClient(options, gameFolder, content, started => servers = started, errors);
        }
        finally
        {
            // After the context: the scripts' quit (a logout, say) still reaches the servers.
            if (servers is not null)
            {
                output.WriteLine(servers.Stop() ? "waystone: in-process servers stopped" : "waystone: in-process servers did not stop in time");
            }
        }
    }

    private static string Version =>
        typeof(AppRunner).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int RunClient(AppOptions options, string? gameFolder, OutputLayout? content, Action<ClientServers> started, TextWriter errors)
    {
        using var context = new EngineContext(CreateEngineOptions(options, content?.StreamingAssets));
        context.Application.Version = Version;
        BuiltInResources.Register(context);
        context.Log.Info($"waystone {Version}: {(options.Headless ? "headless" : "window")}, persistent data '{context.Application.Paths.PersistentData}', streaming assets '{context.Application.Paths.StreamingAssets}'");

        var servers = StartServers(options, gameFolder, content, context, errors);
        if (servers is null)
        {
            return ExitCodes.Failure;
        }

        started(servers);
        servers.Configure();

        // Declared after the context, so it is disposed first.
        using var client = new ClientBoot(context, options);
        ClientBoot.Start(context);

        return options.Headless ? RunHeadless(context, options) : RunWindow(context, options, errors);
    }

    private static EngineOptions CreateEngineOptions(AppOptions options, string? builtPackage)
    {
        var defaults = ApplicationPaths.Default;
        var streaming = options.StreamingPath ?? builtPackage ?? defaults.StreamingAssets;
        var paths = new ApplicationPaths(defaults.DataPath, streaming, options.PersistentPath ?? defaults.PersistentData);
        return new EngineOptions(paths) { Clock = options.Headless ? new ManualClock() : null };
    }

    // Null when the content could not be built or a server could not start; the reason is written to errors and the log.
    private static ClientServers? StartServers(AppOptions options, string? gameFolder, OutputLayout? content, EngineContext context, TextWriter errors)
    {
        try
        {
            if (content is not null)
            {
                ContentCache.EnsureBuilt(gameFolder!, content.Root, context.Log);
            }

            var given = options.CdnUrl is { } cdn ? new Uri(cdn) : null;
            return ClientServers.Start(given, options.GameServer, content?.Cdn, context.Log, options.Bots);
        }
        catch (ContentBuildException ex)
        {
            // The log's error lines reach standard error too; the last line says what it means for the run.
            foreach (var error in ex.Errors)
            {
                context.Log.Error("content: " + error);
            }

            errors.WriteLine($"waystone: the content build failed ({ex.Errors.Count} {(ex.Errors.Count == 1 ? "error" : "errors")}); the client did not start");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Log.Error($"the servers could not start: {ex.Message}");
            errors.WriteLine($"waystone: the servers could not start: {ex.Message}");
            return null;
        }
    }

    private static int RunHeadless(EngineContext context, AppOptions options)
    {
        var host = new HeadlessHost(context, new HostOptions { Frames = options.Frames, TargetFps = options.TargetFps });
        var exit = host.Run();
        context.Log.Info($"waystone: stopped after {host.FramesRun} frames ({exit})");
        return ExitCodes.Success;
    }

    private static int RunWindow(EngineContext context, AppOptions options, TextWriter errors)
    {
        var windowOptions = new WindowOptions { Frames = options.Frames, TargetFps = options.TargetFps };
        using var host = WindowHost.TryCreate(context, windowOptions, out var error);
        if (host is null)
        {
            errors.WriteLine($"waystone: {error}");
            return ExitCodes.NoWindow;
        }

        var screenshotSaved = true;
        IDisposable? screenshotHook = null;
        if (options.ScreenshotPath is { } path)
        {
            var frame = options.Frames is { } limit && limit > 0 ? limit : ScreenshotFrameWithoutLimit;
            screenshotHook = context.AddFrameHook(FramePhase.Input, () =>
            {
                if (context.Time.FrameCount == frame)
                {
                    context.RequestScreenshot(path, ok =>
                    {
                        screenshotSaved = ok;
                        context.Log.Info(ok ? $"screenshot saved to '{path}'" : $"screenshot '{path}' could not be saved");
                    });
                }
            });
        }

        var exit = host.Run();
        screenshotHook?.Dispose();
        context.Log.Info($"waystone: stopped after {host.FramesRun} frames ({exit})");
        return screenshotSaved ? ExitCodes.Success : ExitCodes.Failure;
    }
}
