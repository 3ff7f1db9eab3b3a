/*
 * Runs the art generator from the command line. Main passes the console streams to Run, which
 * turns the arguments into options, calls ArtGenerator.Run and reports the result as an exit code.
 * Taking the writers as parameters lets Run be called without touching the console.
 */
namespace Waystone.ArtGen;

public static class Program
{
    public const int ExitOk = 0;

    public const int ExitFailed = 1;

    public const int ExitUsage = 2;

    public const string Usage = "usage: artgen [--out DIR] [--work DIR]\n  --out DIR   the assets folder to write (default game/assets)\n  --work DIR  where the music WAVs are kept before encoding (default: a folder in the system's temp)";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var defaults = ArtGenOptions.Default;
        string outDir = defaults.OutputDirectory, workDir = defaults.WorkDirectory;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so a trailing "--out" falls to the default
                // case and is reported as incomplete. When an option is repeated, the last value
                // wins.
                case "--out" when i + 1 < args.Count:
                    outDir = args[++i];
                    break;
                case "--work" when i + 1 < args.Count:
                    workDir = args[++i];
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return ExitOk;
                default:
                    errors.WriteLine($"error: unknown or incomplete argument {args[i]}");
                    errors.WriteLine(Usage);
                    return ExitUsage;
            }
        }

        try
        {
            var files = ArtGenerator.Run(new ArtGenOptions(outDir, workDir), output);
            output.WriteLine($"{files.Count} files, {files.Sum(f => f.Length) / 1024} KiB, {files.Count(f => f.Changed)} changed, in {Path.GetFullPath(outDir)}");
            return ExitOk;
        }
        catch (Exception ex) when (Unwrap(ex) is ArtGenException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"error: {Unwrap(ex).Message}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// Digs through nested aggregates to the first inner exception, so an IOException inside two
    /// AggregateExceptions is still matched by the filter and its own message printed. Exceptions
    /// outside the filter's list leave Run uncaught.
    /// </summary>
    private static Exception Unwrap(Exception ex) => ex is AggregateException { InnerExceptions.Count: > 0 } a ? Unwrap(a.InnerExceptions[0]) : ex;
}
