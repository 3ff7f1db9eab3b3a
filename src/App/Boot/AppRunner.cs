using System.Reflection;
using Waystone.Engine;
using Waystone.Engine.Hosting;
using Waystone.Engine.Raylib;
using Waystone.Engine.Timing;

namespace Waystone.App.Boot;

/// <summary>Boots the client: the engine context, the servers the command line gives, the client with its intro scene, then the window or headless loop.</summary>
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

        return RunClient(options, errors);
    }

    private static string Version =>
        typeof(AppRunner).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int RunClient(AppOptions options, TextWriter errors)
    {
        using var context = new EngineContext(CreateEngineOptions(options));
        context.Application.Version = Version;
        BuiltInResources.Register(context);
        context.Log.Info($"waystone {Version}: {(options.Headless ? "headless" : "window")}, persistent data '{context.Application.Paths.PersistentData}', streaming assets '{context.Application.Paths.StreamingAssets}'");
        GivenServers.Apply(options, context.Log);

        // Declared after the context, so it is disposed first.
        using var client = new ClientBoot(context, options);
        ClientBoot.Start(context);

        return options.Headless ? RunHeadless(context, options, errors) : RunWindow(context, options, errors);
    }

    private static EngineOptions CreateEngineOptions(AppOptions options)
    {
        var defaults = ApplicationPaths.Default;
        var paths = new ApplicationPaths(defaults.DataPath, options.StreamingPath ?? defaults.StreamingAssets, options.PersistentPath ?? defaults.PersistentData);
        return new EngineOptions(paths) { Clock = options.Headless ? new ManualClock() : null };
    }

    private static int RunHeadless(EngineContext context, AppOptions options, TextWriter errors)
    {
        using var until = options.Until is { } pattern ? new LogTrigger(context, pattern, context.Application.Quit) : null;
        var host = new HeadlessHost(context, new HostOptions { Frames = options.Frames, TargetFps = options.TargetFps });
        var exit = host.Run();
        context.Log.Info($"waystone: stopped after {host.FramesRun} frames ({exit})");
        return GoalReached(options, until, host.FramesRun, errors) ? ExitCodes.Success : ExitCodes.Failure;
    }

    // Without --until there is no goal to miss.
    private static bool GoalReached(AppOptions options, LogTrigger? until, int frames, TextWriter errors)
    {
        if (until is null || until.FiredAtFrame is not null)
        {
            return true;
        }

        errors.WriteLine($"waystone: no log line matched --until '{options.Until}' in {frames} frames");
        return false;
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
        LogTrigger? until = null;
        void Screenshot(string path) => context.RequestScreenshot(path, ok =>
        {
            screenshotSaved = ok;
            context.Log.Info(ok ? $"screenshot saved to '{path}'" : $"screenshot '{path}' could not be saved");
        });

        if (options.Until is { } pattern)
        {
            // The screenshot of the goal's frame, taken before the quit ends the run.
            until = new LogTrigger(context, pattern, () =>
            {
                if (options.ScreenshotPath is { } goalShot)
                {
                    Screenshot(goalShot);
                }

                context.Application.Quit();
            });
        }
        else if (options.ScreenshotPath is { } path)
        {
            var frame = options.Frames is { } limit && limit > 0 ? limit : ScreenshotFrameWithoutLimit;
            screenshotHook = context.AddFrameHook(FramePhase.Input, () =>
            {
                if (context.Time.FrameCount == frame)
                {
                    Screenshot(path);
                }
            });
        }

        var exit = host.Run();
        screenshotHook?.Dispose();
        until?.Dispose();
        context.Log.Info($"waystone: stopped after {host.FramesRun} frames ({exit})");
        return screenshotSaved && GoalReached(options, until, host.FramesRun, errors) ? ExitCodes.Success : ExitCodes.Failure;
    }
}
