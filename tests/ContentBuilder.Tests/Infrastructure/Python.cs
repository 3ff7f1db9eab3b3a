using System.Diagnostics;

namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>Runs python3 for the cross-check by a second implementation; tests skip when it is missing.</summary>
public static class Python
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private static readonly Lazy<bool> s_available = new(() =>
    {
        try
        {
            return Run(["-c", "print(1)"]).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public static bool IsAvailable => s_available.Value;

    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("python3 did not finish");
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
