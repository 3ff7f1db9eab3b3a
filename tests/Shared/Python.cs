using System.Diagnostics;

namespace Waystone.Testing;

/// <summary>Runs python3 for the cross-checks by a second implementation (or as another tool writing test inputs); tests skip when it is missing.</summary>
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

    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> arguments, byte[]? input = null)
    {
        var (code, output, error) = RunBytes(arguments, input);
        return (code, System.Text.Encoding.UTF8.GetString(output), error);
    }

    public static (int ExitCode, byte[] Output, string Error) RunBytes(IEnumerable<string> arguments, byte[]? input = null)
    {
        var start = new ProcessStartInfo("python3")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var error = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            process.StandardInput.BaseStream.Write(input);
        }

        process.StandardInput.Close();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("python3 did not finish");
        }

        copy.Wait(s_timeout);
        return (process.ExitCode, output.ToArray(), error.Result);
    }
}
