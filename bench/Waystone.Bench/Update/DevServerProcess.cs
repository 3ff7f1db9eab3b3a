using System.Diagnostics;
using Waystone.DevServer;

namespace Waystone.Bench.Update;

/// <summary>The DevServer executable serving a content folder on a free loopback port, as a child process.</summary>
internal sealed class DevServerProcess : IBenchContentServer
{
    private const string AddressLinePrefix = "content server ";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;

    private DevServerProcess(Process process, Uri baseUri)
    {
        _process = process;
        BaseUri = baseUri;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseUri { get; }

    public string Description => "the DevServer";

    public static async Task<DevServerProcess> StartAsync(string cdn)
    {
        var executable = typeof(DevServerHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [executable, "--cdn", cdn, "--http-port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("the DevServer did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(StartTimeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith(AddressLinePrefix, StringComparison.Ordinal))
                {
                    var server = new DevServerProcess(process, new Uri(line[AddressLinePrefix.Length..].Trim()));

                    // Keep reading so a full pipe never stalls the server.
                    _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                    return server;
                }
            }
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }

        process.Kill();
        process.Dispose();
        throw new InvalidOperationException("the DevServer ended without printing its address");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
