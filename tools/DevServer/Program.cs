using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Waystone.DevServer;

public static class Program
{
    private const int UsageExitCode = 2;

    public static async Task<int> Main(string[] args)
    {
        var options = DevServerCommandLine.Parse(args, out var error);
        if (options is null)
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
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        await using var host = await DevServerHost.StartAsync(options, loggerFactory).ConfigureAwait(false);
        Console.WriteLine($"game server    tcp://{host.GameEndPoint}");
        Console.WriteLine($"content server {host.ContentUri}");
        Console.WriteLine($"server list    {host.ServerListUri}");
        Console.WriteLine($"address check  {host.AddressCheckUri}");
        Console.WriteLine("Ctrl+C stops.");

        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        await host.StopAsync().ConfigureAwait(false);
        Console.WriteLine("stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
