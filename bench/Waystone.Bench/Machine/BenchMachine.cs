using System.Globalization;

namespace Waystone.Bench.Machine;

/// <summary>What every recorded figure is printed beside: the load average, the cores, and the ones this process may use.</summary>
public static class BenchMachine
{
    /// <summary>"load average 1.20 0.90 0.80; 15 cores, this process on 0-3 (4)".</summary>
    public static string Describe() =>
        string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()}; {TotalCores()} cores, this process on {AllowedCores()} ({Environment.ProcessorCount})");

    /// <summary>The three figures of /proc/loadavg, as uptime prints them.</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(' ', parts[..3]);
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The first of the three load figures, for tables.</summary>
    public static double LoadNow() =>
        double.TryParse(LoadAverage().Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var load) ? load : double.NaN;

    /// <summary>The cores the machine has, whatever this process is pinned to.</summary>
    public static int TotalCores()
    {
        try
        {
            return File.ReadLines("/proc/cpuinfo").Count(line => line.StartsWith("processor", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return Environment.ProcessorCount;
        }
    }

    /// <summary>The cores this process may run on ("0-3"), as taskset set them; children inherit them.</summary>
    public static string AllowedCores()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
            return line?["Cpus_allowed_list:".Length..].Trim() ?? "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>A free loopback port at the moment of asking (the caller's server binds it next).</summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The full path of <paramref name="program"/> on PATH, or null when it is not installed.</summary>
    public static string? FindProgram(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Concat(["/usr/sbin", "/sbin"]))
        {
            var path = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
