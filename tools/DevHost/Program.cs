/*
 * Passes arguments and console writers to DevRun, returning its exit code.
 */
namespace Waystone.DevHost;

public static class Program
{
    public static int Main(string[] args) => DevRun.Run(args, Console.Out, Console.Error);
}
