using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Waystone.DevServer.Content;

/// <summary>
/// The development content server: Kestrel on 127.0.0.1 serving the content folder (exact
/// Content-Length, 404 for missing files and folders, paths confined to the folder), the server list
/// and the address check, with switchable faults for tests.
/// </summary>
/// <remarks>Members may be called from any thread; requests are served on Kestrel's threads.</remarks>
public sealed class ContentServer : IAsyncDisposable
{
    private const string BinaryType = "application/octet-stream";
    private const string JsonType = "application/json; charset=utf-8";
    private const string TextType = "text/plain; charset=utf-8";
    private const string AddressCheckAction = "checkBlack";

    private readonly ILoggerFactory _loggerFactory;
    private readonly ILogger _log;
    private readonly CdnPathResolver? _files;
    private readonly ConcurrentQueue<ContentRequestRecord> _requests = new();
    private readonly ConcurrentDictionary<HttpContext, string> _inFlight = new();
    private readonly object _lifecycle = new();
    private FaultRule[] _faults = [];
    private ServerListDocument _serverList = new([]);
    private WebApplication? _app;
    private int _state;

    public ContentServer(ContentServerOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        Options = options ?? ContentServerOptions.Default;
        _loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        _log = _loggerFactory.CreateLogger("Waystone.DevServer.Content");
        _files = Options.CdnRoot is null ? null : new CdnPathResolver(Options.CdnRoot);
    }

    public ContentServerOptions Options { get; }

    public ServerState State => (ServerState)Volatile.Read(ref _state);

    /// <summary>"http://127.0.0.1:port/"; set once started.</summary>
    public Uri? BaseUri { get; private set; }

    public Uri? ServerListUri => BaseUri is null ? null : new Uri(BaseUri, Options.ServerListPath);

    public Uri? AddressCheckUri => BaseUri is null ? null : new Uri(BaseUri, Options.AddressCheckPath + "?action=" + AddressCheckAction);

    /// <summary>The game servers the server list names; replace at any time.</summary>
    public IReadOnlyList<ServerListEntry> ServerList
    {
        get => Volatile.Read(ref _serverList).Servers;
        set => Volatile.Write(ref _serverList, new ServerListDocument([.. value ?? []]));
    }

    /// <summary>The faults in force, first match wins.</summary>
    public IReadOnlyList<ContentFault> Faults => [.. Volatile.Read(ref _faults).Select(rule => rule.Fault)];

    /// <summary>Replaces the faults; a request takes the first one whose prefix matches and that has uses left.</summary>
    public void SetFaults(params ContentFault[] faults) =>
        Volatile.Write(ref _faults, [.. faults.Select(fault => new FaultRule(fault ?? throw new ArgumentNullException(nameof(faults))))]);

    public void ClearFaults() => SetFaults();

    /// <summary>The answered requests, oldest first (at most <see cref="ContentServerOptions.RequestLogCapacity"/>).</summary>
    public IReadOnlyList<ContentRequestRecord> GetRequests() => [.. _requests];

    /// <summary>
    /// Requests taken in and not yet answered and recorded. At 0, every request received so far is in
    /// <see cref="GetRequests"/>, delayed answers included: tests wait on it rather than for a quiet spell.
    /// </summary>
    public int RequestsInFlight => _inFlight.Count;

    /// <summary>The targets of the requests in flight, for a test's message.</summary>
    public IReadOnlyList<string> RequestsInFlightTargets => [.. _inFlight.Values];

    public void ClearRequests() => _requests.Clear();

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        WebApplication app;
        lock (_lifecycle)
        {
            if (State != ServerState.Created)
            {
                throw new InvalidOperationException($"the content server is {State}");
            }

            Volatile.Write(ref _state, (int)ServerState.Starting);
            app = _app = Build();
        }

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            Volatile.Write(ref _state, (int)ServerState.Stopped);
            await app.DisposeAsync().ConfigureAwait(false);
            throw new PortInUseException(Options.Port, "content server", ex);
        }
        catch
        {
            Volatile.Write(ref _state, (int)ServerState.Stopped);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        BaseUri = new Uri(address.TrimEnd('/') + "/");
        Volatile.Write(ref _state, (int)ServerState.Running);
        _log.LogInformation("content server listening on {Uri} serving {Root}", BaseUri, Options.CdnRoot ?? "(no folder)");
    }

    public async Task StopAsync()
    {
        WebApplication? app;
        lock (_lifecycle)
        {
            if (State is ServerState.Stopping or ServerState.Stopped)
            {
                return;
            }

            Volatile.Write(ref _state, (int)ServerState.Stopping);
            app = _app;
        }

        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }

        Volatile.Write(ref _state, (int)ServerState.Stopped);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private WebApplication Build()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ContentServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Services.AddSingleton(_loggerFactory);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;

            // The bandwidth fault goes below Kestrel's minimum data rate on purpose.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Listen(IPAddress.Loopback, Options.Port);
        });
        var app = builder.Build();
        app.Run(HandleAsync);
        return app;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var queryAt = target.IndexOf('?');
        var rawPath = queryAt < 0 ? target : target[..queryAt];
        var query = queryAt < 0 ? string.Empty : target[queryAt..];
        var pathStatus = CdnPathResolver.Decode(rawPath, out var path, out _);
        _inFlight[context] = target;
        ContentFault? fault = null;
        long bodyBytes = 0;
        try
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.Headers.Allow = "GET, HEAD";
                await WriteTextAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed").ConfigureAwait(false);
                return;
            }

            if (pathStatus == CdnPathStatus.Rejected)
            {
                _log.LogWarning("content server: refused path {Target}", target);
                await WriteTextAsync(context, StatusCodes.Status400BadRequest, "bad path").ConfigureAwait(false);
                return;
            }

            fault = TakeFault(path);
            if (fault?.Delay > TimeSpan.Zero)
            {
                await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
            }

            if (fault?.StatusCode is { } status)
            {
                await WriteTextAsync(context, status, "injected fault").ConfigureAwait(false);
                return;
            }

            if (path == Options.ServerListPath)
            {
                bodyBytes = await WriteBytesAsync(context, Volatile.Read(ref _serverList).ToUtf8(), JsonType, fault).ConfigureAwait(false);
            }
            else if (path == Options.AddressCheckPath)
            {
                if (request.Query["action"] != AddressCheckAction)
                {
                    await WriteTextAsync(context, StatusCodes.Status400BadRequest, "unknown action").ConfigureAwait(false);
                    return;
                }

                var address = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty;
                bodyBytes = await WriteBytesAsync(context, System.Text.Encoding.UTF8.GetBytes(address), TextType, fault).ConfigureAwait(false);
            }
            else
            {
                bodyBytes = await WriteFileAsync(context, rawPath, fault).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        finally
        {
            Record(new ContentRequestRecord(DateTimeOffset.UtcNow, request.Method, path, query, response.StatusCode, bodyBytes, fault));
            _inFlight.TryRemove(context, out _);
        }
    }

    private async Task<long> WriteFileAsync(HttpContext context, string rawPath, ContentFault? fault)
    {
        var file = _files?.ResolveFile(rawPath);
        FileStream stream;
        try
        {
            if (file is null || !File.Exists(file))
            {
                // Folders answer 404 as well: there is no listing.
                await WriteTextAsync(context, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
                return 0;
            }

            // The length comes from the open handle, so Content-Length is the size of what is read.
            stream = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.ReadWrite | FileShare.Delete,
                Options = FileOptions.Asynchronous | FileOptions.SequentialScan,
                BufferSize = 0,
            });
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            await WriteTextAsync(context, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
            return 0;
        }

        await using (stream.ConfigureAwait(false))
        {
            return await WriteBodyAsync(context, stream, stream.Length, BinaryType, fault).ConfigureAwait(false);
        }
    }

    private static async Task<long> WriteBytesAsync(HttpContext context, byte[] body, string contentType, ContentFault? fault)
    {
        using var stream = new MemoryStream(body, writable: false);
        return await WriteBodyAsync(context, stream, body.Length, contentType, fault).ConfigureAwait(false);
    }

    private static async Task<long> WriteBodyAsync(HttpContext context, Stream source, long length, string contentType, ContentFault? fault)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        var extra = fault?.ExtraBytes ?? 0;
        response.ContentLength = fault?.OmitContentLength == true ? null : (extra > long.MaxValue - length ? long.MaxValue : length + extra);
        response.Headers.CacheControl = "no-cache";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return 0;
        }

        return await BodyWriter.WriteAsync(context, source, length, fault, context.RequestAborted).ConfigureAwait(false);
    }

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = TextType;
        var body = System.Text.Encoding.UTF8.GetBytes(text);
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private ContentFault? TakeFault(string path)
    {
        foreach (var rule in Volatile.Read(ref _faults))
        {
            if (rule.Fault.Matches(path) && rule.TryTake())
            {
                return rule.Fault;
            }
        }

        return null;
    }

    private void Record(ContentRequestRecord record)
    {
        if (Options.RequestLogCapacity == 0)
        {
            return;
        }

        _requests.Enqueue(record);
        while (_requests.Count > Options.RequestLogCapacity && _requests.TryDequeue(out _))
        {
        }
    }

    /// <summary>A fault with its remaining uses.</summary>
    private sealed class FaultRule(ContentFault fault)
    {
        private int _left = fault.Times ?? int.MaxValue;

        public ContentFault Fault { get; } = fault;

        public bool TryTake()
        {
            if (Fault.Times is null)
            {
                return true;
            }

            while (true)
            {
                var left = Volatile.Read(ref _left);
                if (left <= 0)
                {
                    return false;
                }

                if (Interlocked.CompareExchange(ref _left, left - 1, left) == left)
                {
                    return true;
                }
            }
        }
    }
}
