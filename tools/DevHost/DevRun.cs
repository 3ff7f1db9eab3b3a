using Waystone.ContentBuilder;
using Waystone.ContentBuilder.Build;
using Waystone.Engine;

namespace Waystone.DevHost;

/// <summary>The one-command development run: build the content when stale, serve it in-process, run the client against it.</summary>
public static class DevRun
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int Usage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var options = DevHostOptions.Parse(args, out var error);
        if (options is null)
        {
            errors.WriteLine($"waystone-dev: {error}");
            errors.WriteLine(DevHostOptions.Usage);
            return Usage;
        }

        if (options.ShowHelp)
        {
            output.WriteLine(DevHostOptions.Usage);
            output.Flush();
        }

        if (!options.ServesContent)
        {
            return ClientProcess.Run(options.ClientArguments);
        }

        var gameFolder = options.GameFolder ?? ContentCache.FindGameFolder();
        if (gameFolder is null)
        {
            errors.WriteLine("waystone-dev: no game folder to build and serve (no game/content.json above the working directory); give --game DIR, or --cdn URL for a content server");
            return Failure;
        }

        var content = new OutputLayout(options.ContentFolder ?? ContentCache.DefaultContentFolder(gameFolder));
        using var log = new ConsoleLog(content.Root, toStandardOutput: true, fileName: null);
        var servers = Start(options, gameFolder, content, log, errors);
        if (servers is null)
        {
            return Failure;
        }

        try
        {
            List<string> client = ["--cdn", servers.ContentRoot.AbsoluteUri];
            if (!options.StreamingGiven)
            {
                client.AddRange(["--streaming", content.StreamingAssets]);
            }

            output.Flush();
            return ClientProcess.Run([.. client, .. options.ClientArguments]);
        }
        finally
        {
            // After the client: its scripts' quit (a logout, say) still reaches the servers.
            output.WriteLine(servers.Stop() ? "waystone-dev: in-process servers stopped" : "waystone-dev: in-process servers did not stop in time");
        }
    }

    // Null when the content could not be built or a server could not start; the reason is written to errors and the log.
    private static DevServers? Start(DevHostOptions options, string gameFolder, OutputLayout content, ConsoleLog log, TextWriter errors)
    {
        try
        {
            ContentCache.EnsureBuilt(gameFolder, content.Root, log);
            return DevServers.Start(content.Cdn, options.GameServerGiven, options.Bots, log, Path.Combine(gameFolder, DevServers.WorldMap));
        }
        catch (ContentBuildException ex)
        {
            // The log's error lines reach standard error too; the last line says what it means for the run.
            foreach (var failure in ex.Errors)
            {
                log.Error("content: " + failure);
            }

            errors.WriteLine($"waystone-dev: the content build failed ({ex.Errors.Count} {(ex.Errors.Count == 1 ? "error" : "errors")}); the client did not start");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the servers could not start: {ex.Message}");
            errors.WriteLine($"waystone-dev: the servers could not start: {ex.Message}");
            return null;
        }
    }
}
