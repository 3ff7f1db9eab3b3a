/*
 * Runs nginx as a child process over a folder and gives the caller an object that owns it.
 * StartAsync picks a port, writes a configuration for it, launches nginx and polls the port; the
 * instance is built only after a connection has succeeded. An attempt that fails is ended and
 * repeated with a newly picked port, up to three times. The caller must dispose the instance,
 * since that is what stops the server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Waystone.Bench.Machine;

namespace Waystone.Bench.Update;

/// <summary>
/// nginx serving a folder on a free loopback port, with a configuration of its own written beside it: static
/// files with sendfile, keep-alive without a request limit, no access log. The strongest plain file server at
/// hand, for download baselines.
/// </summary>
internal sealed class NginxProcess : IBenchContentServer
{
    /// <summary>
    /// Applies to one attempt, so three attempts that all time out take about 45 seconds before the
    /// exception.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly Process _process;

    private NginxProcess(Process process, Uri baseUri, string description)
    {
        _process = process;
        BaseUri = baseUri;
        Description = description;
    }

    public Uri BaseUri { get; }

    public string Description { get; }

    /// <summary>The nginx executable, or null when it is not installed.</summary>
    public static string? Executable => BenchMachine.FindProgram("nginx");

    /// <summary>Starts nginx on <paramref name="folder"/>; <paramref name="workers"/> worker processes.</summary>
    public static async Task<NginxProcess> StartAsync(string folder, string workDirectory, int workers = 1)
    {
        var executable = Executable ?? throw new InvalidOperationException("nginx is not installed");
        Directory.CreateDirectory(workDirectory);
        // The port is free when picked but can be taken before nginx binds it, so each attempt
        // picks again and rewrites the configuration. The loop ends only by return or exception.
        for (var attempt = 0; ; attempt++)
        {
            var port = BenchMachine.FreePort();
            var config = Path.Combine(workDirectory, "nginx.conf");
            await File.WriteAllTextAsync(config, Config(folder, workDirectory, port, workers));
            var start = new ProcessStartInfo(executable, ["-c", config, "-p", workDirectory])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            // The text is dropped, but the redirected pipe has to be drained: once full, it would
            // block nginx on its next write.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            if (await WaitListeningAsync(process, port))
            {
                return new NginxProcess(process, new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/"), await VersionAsync(executable));
            }

            // Still running here means the wait timed out; otherwise nginx ended by itself, for
            // instance because it could not bind the port.
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
            if (attempt == 2)
            {
                throw new InvalidOperationException("nginx did not come up; see " + Path.Combine(workDirectory, "error.log"));
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // With more than one worker the master has child processes, so the whole tree is
            // killed. Waiting afterwards means the process has ended when Dispose returns.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    /// <summary>
    /// In this raw string single braces are nginx's own and double braces insert values. "daemon
    /// off" keeps the launched process as the server; a daemon would detach and the launched
    /// process would exit, which WaitListeningAsync takes for failure. With one worker the master
    /// is switched off too.
    /// </summary>
    private static string Config(string folder, string work, int port, int workers) => string.Create(CultureInfo.InvariantCulture, $$"""
        daemon off;
        master_process {{(workers > 1 ? "on" : "off")}};
        worker_processes {{workers}};
        user root;
        error_log {{work}}/error.log;
        pid {{work}}/nginx.pid;
        events { worker_connections 1024; }
        http {
            access_log off;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 1000000;
            keepalive_timeout 120s;
            default_type application/octet-stream;
            client_body_temp_path {{work}}/client_body;
            proxy_temp_path {{work}}/proxy;
            fastcgi_temp_path {{work}}/fastcgi;
            uwsgi_temp_path {{work}}/uwsgi;
            scgi_temp_path {{work}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{folder}};
            }
        }
        """);

    /// <summary>
    /// False means that the process exited or the deadline passed. A refused connection is the
    /// normal case while nginx starts, so it only leads to another try 20 ms later.
    /// </summary>
    private static async Task<bool> WaitListeningAsync(Process process, int port)
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(System.Net.IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(20);
            }
        }

        return false;
    }

    private static async Task<string> VersionAsync(string executable)
    {
        // nginx prints its version to standard error, hence the stream redirected here. "nginx
        // version: nginx/1.22.1" comes back as "nginx/1.22.1".
        using var version = Process.Start(new ProcessStartInfo(executable, ["-v"]) { RedirectStandardError = true, UseShellExecute = false })!;
        var text = await version.StandardError.ReadToEndAsync();
        await version.WaitForExitAsync();
        return text.Trim().Replace("nginx version: ", string.Empty, StringComparison.Ordinal);
    }
}
