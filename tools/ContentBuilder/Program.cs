using Waystone.ContentBuilder.Build;

namespace Waystone.ContentBuilder;

public static class Program
{
    public const int ExitOk = 0;

    public const int ExitBuildFailed = 1;

    public const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var commandLine = BuilderCommandLine.Parse(args);
        if (commandLine.Help)
        {
            output.WriteLine(BuilderCommandLine.Usage);
            return ExitOk;
        }

        if (commandLine.Options is null)
        {
            errors.WriteLine($"error: {commandLine.Error}");
            errors.WriteLine(BuilderCommandLine.Usage);
            return ExitUsage;
        }

        try
        {
            SummaryWriter.Write(ContentPipeline.Run(commandLine.Options), output);
            return ExitOk;
        }
        catch (ContentBuildException ex)
        {
            foreach (var error in ex.Errors)
            {
                errors.WriteLine($"error: {error}");
            }

            errors.WriteLine("The content build failed; the output folder was left as it was.");
            return ExitBuildFailed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A write failed part-way; what was written is whole files, and the next build redoes the rest.
            errors.WriteLine($"error: {ex.Message}");
            return ExitBuildFailed;
        }
    }
}
