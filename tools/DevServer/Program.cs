/*
 * Runs the dev servers as a console process. Main parses the arguments, starts the host, prints
 * its addresses and then waits on one cancellation source, which a signal or the optional run time
 * cancels. Meanwhile a reader thread executes typed commands and a timer prints status lines, both
 * through Print and its lock. Once cancelled, it prints a last status line if the timer was on,
 * stops the host and returns 0.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Waystone.DevServer;

public static class Program
{
    public const int UsageExitCode = 2;

    /// <summary>A start refused for bad data (an unreadable accounts file).</summary>
    public const int StartFailedExitCode = 1;

    /// <summary>A port given with --game-port or --http-port is held by another program.</summary>
    public const int PortInUseExitCode = 3;

    public static async Task<int> Main(string[] args)
    {
        var run = DevServerCommandLine.ParseRun(args, out var error);
        // A null run without error text prints just the usage and exits with 0; with error text,
        // that goes first and the exit code is 2.
        if (run is null)
        {
            if (!string.IsNullOrEmpty(error))
            {
                Console.Error.WriteLine(error);
            }

            Console.Error.WriteLine(DevServerCommandLine.Usage);
            return string.IsNullOrEmpty(error) ? 0 : UsageExitCode;
        }

        using var loggerFactory = LoggerFactory.Create(logging => logging
            .AddSimpleConsole(console => console.SingleLine = true)
            .AddFilter("Microsoft", LogLevel.Warning)
            .SetMinimumLevel(LogLevel.Information));
        using var stop = new CancellationTokenSource();
        // Both registrations are declared after the source they cancel, so they are disposed
        // before it.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        // Declared outside the try so that the catches cover start-up alone; later failures are
        // not turned into these exit codes.
        DevServerHost started;
        try
        {
            started = await DevServerHost.StartAsync(run.Servers, loggerFactory).ConfigureAwait(false);
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return StartFailedExitCode;
        }
        catch (PortInUseException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return PortInUseExitCode;
        }

        await using var host = started;
        var console = new DevServerConsole(host);
        var consoleLock = new object();
        Console.WriteLine($"game server    tcp://{host.GameEndPoint}");
        Console.WriteLine($"content server {host.ContentUri}");
        Console.WriteLine($"server list    {host.ServerListUri}");
        Console.WriteLine($"address check  {host.AddressCheckUri}");
        if (host.Bots is { } bots)
        {
            Console.WriteLine($"bots           {bots.Count} ({bots.Options.OpenIdPrefix}0 .. {bots.Options.OpenIdPrefix}{bots.Count - 1})");
        }

        if (host.Demo is not null)
        {
            Console.WriteLine("Type help for console commands.");
        }

        Console.WriteLine("Ctrl+C stops.");
        if (run.RunFor is { } runFor)
        {
            // The countdown begins here, so start-up time does not count towards the run.
            stop.CancelAfter(runFor);
        }

        // Console.In blocks its reader, so it gets a thread of its own; at the end of input it just ends.
        _ = Task.Factory.StartNew(ReadCommands, stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using var statsTimer = run.StatsEvery is { } every
            ? new Timer(_ => Print(console.StatusLine), null, every, every)
            : null;

        try
        {
            // This delay can end only by cancellation, which makes the exception below the normal
            // way out.
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        if (statsTimer is not null)
        {
            // Awaiting the disposal lets a running callback finish, so the line printed next is
            // the last status line, taken while the host still runs.
            await statsTimer.DisposeAsync().ConfigureAwait(false);
            Print(console.StatusLine);
        }

        await host.StopAsync().ConfigureAwait(false);
        Console.WriteLine("stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Suppresses the default handling of the signal, which would end the process before
            // the host is stopped.
            context.Cancel = true;
            stop.Cancel();
        }

        void Print(Func<string> line)
        {
            lock (consoleLock)
            {
                // The text is produced inside the lock too, so a command and a status line never
                // run at the same time.
                var text = line();
                if (text.Length > 0)
                {
                    Console.WriteLine(text);
                }
            }
        }

        void ReadCommands()
        {
            while (!stop.IsCancellationRequested && Console.In.ReadLine() is { } line)
            {
                Print(() => console.Execute(line));
            }
        }
    }
}
