/*
 * Starts one benchmark run chosen by the first command-line argument and returns its exit code to
 * the shell. Each named mode is tested in turn, and the first match returns, so at most one mode
 * runs per process. Modes that take options receive the arguments after their name, while the
 * Report modes run to completion and return 0. Arguments that match no mode go unchanged to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Waystone.Bench.DevServer;

namespace Waystone.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Recorded runs that do not fit BenchmarkDotNet's iterations have entries of their own.
        if (args.Length > 0 && args[0] == "devserver-load")
        {
            return await BotLoadRun.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "devserver-memory")
        {
            return await DevServerMemoryRun.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "download-vs-curl")
        {
            return await Update.DownloadVsCurlRun.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "net-delivery")
        {
            return await Net.NetDeliveryRun.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "net-flood")
        {
            return Net.NetFloodRun.Run(args[1..]);
        }

        // A list pattern also fixes the argument count: "pb-split" with anything after it does not
        // match here and falls through to the switcher at the end, unlike the modes above, which
        // test only the first word.
        if (args is ["pb-split"])
        {
            return Modules.PbSplitRun.Run();
        }

        if (args is ["ui-lists"] or ["ui-lists", _])
        {
            // The optional second argument replaces the default of 20,000; text that is not a
            // whole number makes int.Parse throw, which ends the run.
            UI.GridLoopScrollBench.Report(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "astar")
        {
            return World.PathPlanRun.Run(args[1..]);
        }

        if (args is ["ui-tweens"] or ["ui-tweens", _])
        {
            // Parsed once so that both reports below cover the same number of frames.
            var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3_000;
            UI.TweenStepBench.Report(frames, Console.Out);
            UI.HudFollowBench.Report(frames, Console.Out);
            return 0;
        }

        if (args is ["play-effects"] or ["play-effects", _])
        {
            Rendering.PlayEffectsBench.Report(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3_000, Console.Out);
            return 0;
        }

        if (args is ["ui-window"])
        {
            return UI.WindowCanvasRun.Run();
        }

        if (args is ["ui-window-plain"])
        {
            return UI.WindowCanvasRun.Run(overlay: false);
        }

        if (args is ["ui-window-bare"])
        {
            return UI.BareRaylibCanvas.Run();
        }

        if (args.Length > 0 && args[0] == "canvas-vs-raylib")
        {
            return UI.CanvasVsRaylibRun.Run(args[1..]);
        }

        // Only the exact word "breakdown" is accepted as a second argument, so the length test
        // below is enough to detect it.
        if (args is ["render-world"] or ["render-world", "breakdown"])
        {
            return Rendering.WorldRenderRun.Run(breakdown: args.Length > 1);
        }

        if (args is ["scene-window"])
        {
            return Rendering.SceneWindowRun.Run();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
