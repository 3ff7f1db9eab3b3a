using Microsoft.Extensions.Logging;
using Waystone.DevServer.Content;

namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>A content server over a temporary cdn folder, with a plain HttpClient pointed at it.</summary>
public sealed class TestContentServer : IAsyncDisposable
{
    private TestContentServer(TempFolder folder, ContentServer server)
    {
        Folder = folder;
        Server = server;
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero })
        {
            BaseAddress = server.BaseUri,
            Timeout = TimeSpan.FromSeconds(10),
        };
    }

    public TempFolder Folder { get; }

    public ContentServer Server { get; }

    public HttpClient Http { get; }

    public Uri BaseUri => Server.BaseUri!;

    public static async Task<TestContentServer> StartAsync(ILoggerFactory? log = null, Action<TempFolder>? fill = null)
    {
        var folder = new TempFolder();
        var cdn = Path.Combine(folder.Path, "cdn");
        Directory.CreateDirectory(cdn);
        fill?.Invoke(folder);
        var server = new ContentServer(new ContentServerOptions(cdnRoot: cdn), log);
        await server.StartAsync();
        return new TestContentServer(folder, server);
    }

    public string WriteCdn(string relative, byte[] bytes) => Folder.Write(Path.Combine("cdn", relative), bytes);

    public static byte[] Pattern(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + (i >> 8)))];

    /// <summary>Reads a body until it ends or fails; returns what arrived and the failure.</summary>
    public static async Task<(byte[] Bytes, Exception? Error)> ReadBodyAsync(HttpResponseMessage response)
    {
        var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                received.Write(buffer, 0, n);
            }

            return (received.ToArray(), null);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            return (received.ToArray(), ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Folder.Dispose();
    }
}
