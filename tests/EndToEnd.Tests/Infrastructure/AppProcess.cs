using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Waystone.EndToEnd.Tests.Infrastructure;

/// <summary>
/// The built client (waystone) or development host (waystone-dev, which runs the client in a child process on the
/// same console) in its own process, its output gathered as it comes, with bounded waits.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly object _gate = new();

    public const string Client = "waystone.dll";

    public const string DevHost = "waystone-dev.dll";

    private static readonly Lazy<bool> s_canRestoreInterrupt = new(CanRestoreInterrupt);

    private AppProcess(string assembly, IEnumerable<string> args, IDictionary<string, string?>? environment, bool ownProcessGroup = false)
    {
        // setsid makes the process the leader of a group of its own, as a terminal's foreground job is. A test
        // runner started with SIGINT ignored (nohup, a background job) would pass the ignore on: env(1) restores
        // the default, so Ctrl+C reaches the App as it does from a terminal.
        List<string> launcher = [.. ownProcessGroup ? ["setsid"] : Array.Empty<string>(), .. s_canRestoreInterrupt.Value ? ["env", "--default-signal=INT"] : Array.Empty<string>(), "dotnet"];
        var start = new ProcessStartInfo(launcher[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var part in launcher.Skip(1))
        {
            start.ArgumentList.Add(part);
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.Start();
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_gate)
            {
                return _errors.ToString();
            }
        }
    }

    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null) => new(Client, args, environment);

    /// <summary>Starts the development host in a process group of its own (the client it runs joins it), as a terminal runs a command.</summary>
    public static AppProcess StartDev(IEnumerable<string> args, IDictionary<string, string?>? environment = null) => new(DevHost, args, environment, ownProcessGroup: true);

    /// <summary>Runs the client to its end.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        RunToEnd(Client, args, environment);

    /// <summary>Runs the development host (and the client it starts) to its end.</summary>
    public static (int ExitCode, string Output, string Errors) RunDev(IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        RunToEnd(DevHost, args, environment);

    /// <summary>Waits until the standard output has a line matching <paramref name="pattern"/>; false when the App ended or the time ran out first.</summary>
    public bool WaitForLine(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern, RegexOptions.Multiline);
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (!regex.IsMatch(_output.ToString()))
            {
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited)
                {
                    return regex.IsMatch(_output.ToString());
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(100, left.TotalMilliseconds)));
            }
        }

        return true;
    }

    /// <summary>
    /// Sends a POSIX signal (INT, TERM) to the process, as a service manager would; with <paramref name="wholeGroup"/>
    /// to its whole process group, as a terminal's Ctrl+C does (only for a process started in a group of its own).
    /// </summary>
    public void Signal(string name, bool wholeGroup = false)
    {
        var target = (wholeGroup ? "-" : string.Empty) + _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, "--", target]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start");
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill -{name} {target} failed with {kill.ExitCode}");
        }
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(s_timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"waystone did not exit within {s_timeout}:\n{Output}\n{Errors}");
        }

        // The parameterless wait also drains the redirected streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private static (int ExitCode, string Output, string Errors) RunToEnd(string assembly, IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        using var app = new AppProcess(assembly, args, environment);
        var exit = app.WaitForExit();
        return (exit, app.Output, app.Errors);
    }

    private static bool CanRestoreInterrupt()
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { RedirectStandardError = true })!;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            target.Append(line).Append('\n');
            Monitor.PulseAll(_gate);
        }
    }
}
