using BenchmarkDotNet.Running;
using Waystone.Bench.DevServer;

namespace Waystone.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // A recorded run of minutes does not fit BenchmarkDotNet's iterations; it has its own entry.
        if (args.Length > 0 && args[0] == "devserver-load")
        {
            return await BotLoadRun.RunAsync(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
