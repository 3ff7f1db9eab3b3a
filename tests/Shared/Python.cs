namespace Waystone.Testing;

/// <summary>Runs python3 for the cross-checks by a second implementation (or as another tool writing test inputs); tests skip when it is missing.</summary>
public static class Python
{
    private static readonly Lazy<bool> s_available = new(() => ExternalProgram.Runs("python3", "-c", "print(1)"));

    public static bool IsAvailable => s_available.Value;

    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> arguments, byte[]? input = null)
    {
        var (code, output, error) = RunBytes(arguments, input);
        return (code, System.Text.Encoding.UTF8.GetString(output), error);
    }

    public static (int ExitCode, byte[] Output, string Error) RunBytes(IEnumerable<string> arguments, byte[]? input = null) =>
        ExternalProgram.RunBytes("python3", arguments, input);
}
