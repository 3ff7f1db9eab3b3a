/*
 * Takes a snapshot of a process from Linux's /proc: the status file gives memory and threads, the
 * fd directory gives open descriptors.
 */
using System.Globalization;

namespace Waystone.Bench.Soak;

/// <summary>What /proc tells of one process at one moment: resident memory, open file descriptors, threads.</summary>
public readonly record struct ProcessSample(long WorkingSetBytes, int Handles, int Threads)
{
    /// <exception cref="IOException">The process has gone.</exception>
    public static ProcessSample Read(int pid)
    {
        long resident = 0;
        var threads = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The kernel reports kB, so "VmRSS: 2048 kB" becomes 2,097,152 bytes.
                resident = long.Parse(Field(line), CultureInfo.InvariantCulture) * 1024;
            }
            else if (line.StartsWith("Threads:", StringComparison.Ordinal))
            {
                threads = int.Parse(Field(line), CultureInfo.InvariantCulture);
            }
        }

        // The fd directory holds one entry per open descriptor.
        var handles = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;
        return new ProcessSample(resident, handles, threads);
    }

    /// <summary>
    /// Takes the first word after the colon, without padding or unit.
    /// </summary>
    private static string Field(string line) => line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(' ')[0];
}
