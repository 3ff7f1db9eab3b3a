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

    public const string PersistentErrorTitle = "无法写入数据文件夹";

    /// <summary>What the error window says about <paramref name="folder"/> that could not be used.</summary>
    public static string PersistentError(string folder, string reason) =>
        $"游戏的设置、日志和下载都保存在：\n{folder}\n\n这个文件夹无法创建或写入：{reason}\n\n请检查它的权限和剩余空间，或在启动时用 --persistent 文件夹 指定另一个可写的文件夹。";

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
        var engineOptions = CreateEngineOptions(options);
        var persistent = engineOptions.Paths.PersistentData;
        if (!PersistentFolder.TryPrepare(persistent, out var reason))
        {
            errors.WriteLine($"waystone: the persistent data folder '{persistent}' cannot be created or written: {reason}");
            if (options.PersistentPath is null && !options.Headless)
            {
                // The default folder: nobody typed it, so the window says what went wrong and how to go on.
                StartupErrorScreen.Show(PersistentErrorTitle, PersistentError(persistent, reason), options.Frames, out _);
            }

            return ExitCodes.PersistentUnusable;
        }

        using var context = new EngineContext(engineOptions);
        using var signals = new QuitSignals(context);
        context.Application.Version = Version;
        BuiltInResources.Register(context);
        context.Log.Info($"waystone {Version}: {(options.Headless ? "headless" : "window")}, persistent data '{context.Application.Paths.PersistentData}', streaming assets '{context.Application.Paths.StreamingAssets}'");
        GivenServers.Apply(options, context.Log);
        context.Application.ShowFps = FrameRateSetting.Read(context.Settings);

        // Declared after the context, so it is disposed first.
        using var client = new ClientBoot(context, options);
        using var frameStats = options.FrameStatsSeconds is { } seconds ? new FrameStatsLog(context, seconds) : null;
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

        // Declared after the window, so the device closes first; without one the engine mixes in software.
        using var audio = RaylibAudioBackend.TryOpen(context, out var audioError);
        context.Log.Info(audio is null ? $"audio: {audioError}; sounds are mixed in software and not heard" : $"audio: {audio.Name}");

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
