using BenchmarkDotNet.Running;

namespace Waystone.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["ui-window"])
        {
            return UI.WindowCanvasRun.Run();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
