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

    private AppProcess(string assembly, IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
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

    /// <summary>Sends a POSIX signal (INT, TERM) to the process, as a terminal's Ctrl+C or a service manager would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start");
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill -{name} {_process.Id} failed with {kill.ExitCode}");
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
