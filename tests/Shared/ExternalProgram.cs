/*
 * Starts a program, feeds it optional input and collects its exit code, output bytes and error
 * text; Runs uses this to probe whether a program can be started at all.
 */
using System.Diagnostics;

namespace Waystone.Testing;

/// <summary>Runs another program for the cross-checks by a second implementation (or as another tool writing test inputs).</summary>
public static class ExternalProgram
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>Whether <paramref name="program"/> starts and exits 0 with <paramref name="probe"/>.</summary>
    public static bool Runs(string program, params string[] probe)
    {
        try
        {
            // A program that cannot be started surfaces as Win32Exception and counts as false,
            // while a timeout still reaches the caller.
            return RunBytes(program, probe).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public static (int ExitCode, byte[] Output, string Error) RunBytes(string program, IEnumerable<string> arguments, byte[]? input = null)
    {
        var start = new ProcessStartInfo(program)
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

        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = new MemoryStream();
        // Both streams are read before any input is written; otherwise a child blocked on a full
        // pipe would stop reading its input and both sides would wait.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var error = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            process.StandardInput.BaseStream.Write(input);
        }

        // Closed even without input, so a program that reads to the end of its input can finish.
        process.StandardInput.Close();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish");
        }

        copy.Wait(s_timeout);
        return (process.ExitCode, output.ToArray(), error.Result);
    }
}
