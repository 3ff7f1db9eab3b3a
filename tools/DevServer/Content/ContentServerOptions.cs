namespace Waystone.DevServer.Content;

/// <summary>Settings of the content server; validated at construction.</summary>
public sealed class ContentServerOptions
{
    public const string DefaultServerListPath = "/serverlist";

    /// <summary>Where the address-check service answers (asked with the query action=checkBlack).</summary>
    public const string DefaultAddressCheckPath = "/extapi";

    /// <summary>Requests remembered by <see cref="ContentServer.GetRequests"/>; older ones are forgotten.</summary>
    public const int DefaultRequestLogCapacity = 10_000;

    public ContentServerOptions(
        string? cdnRoot = null,
        int port = 0,
        string serverListPath = DefaultServerListPath,
        string addressCheckPath = DefaultAddressCheckPath,
        int requestLogCapacity = DefaultRequestLogCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfNegative(requestLogCapacity);
        if (cdnRoot is not null)
        {
            cdnRoot = Path.GetFullPath(cdnRoot);
            if (!Directory.Exists(cdnRoot))
            {
                throw new DirectoryNotFoundException($"content folder {cdnRoot} does not exist (a relative folder is taken from the current directory; build the content first: dotnet run --project tools/ContentBuilder -c Release -- --game game --out build/content, then serve build/content/cdn)");
            }
        }

        CdnRoot = cdnRoot;
        Port = port;
        ServerListPath = ValidateEndpointPath(serverListPath, nameof(serverListPath));
        AddressCheckPath = ValidateEndpointPath(addressCheckPath, nameof(addressCheckPath));
        if (ServerListPath == AddressCheckPath)
        {
            throw new ArgumentException("the server list and the address check need different paths", nameof(addressCheckPath));
        }

        RequestLogCapacity = requestLogCapacity;
    }

    public static ContentServerOptions Default { get; } = new();

    /// <summary>The folder served at the root (absolute); none serves no files, only the endpoints.</summary>
    public string? CdnRoot { get; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; }

    /// <summary>Path of the server-list answer; it shadows a file of the same name.</summary>
    public string ServerListPath { get; }

    public string AddressCheckPath { get; }

    public int RequestLogCapacity { get; }

    private static string ValidateEndpointPath(string path, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path, name);
        if (path[0] != '/' || path.Contains('?') || path.Contains('#') || path.Contains('\\') || path.Contains("//", StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{path}' is not an absolute URL path without query", name);
        }

        return path;
    }
}
