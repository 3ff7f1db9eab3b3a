using System.Globalization;
using Waystone.Client.Update;
using Waystone.DevServer.Content;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A content folder served by the development content server on loopback: files under Android/ with their
/// download version appended, and the server table of a content version built from what was added.
/// </summary>
public sealed class CdnSite : IAsyncDisposable
{
    private readonly List<VersionFileObject> _records = [];

    private CdnSite(string root, ContentServer server)
    {
        Root = root;
        Server = server;
    }

    /// <summary>The served folder.</summary>
    public string Root { get; }

    public ContentServer Server { get; }

    /// <summary>The server base a client is given: root address followed by "Android".</summary>
    public string ServerBase => Server.BaseUri + "Android";

    public IReadOnlyList<VersionFileObject> Records => _records;

    /// <summary>Serves <paramref name="root"/>, with <paramref name="files"/> (paths under it and their text) written first.</summary>
    public static async Task<CdnSite> StartAsync(string root, params (string Path, string Text)[] files)
    {
        Directory.CreateDirectory(Path.Combine(root, "Android"));
        foreach (var (path, text) in files)
        {
            await File.WriteAllTextAsync(Path.Combine(root, path), text);
        }

        var server = new ContentServer(new ContentServerOptions(cdnRoot: root));
        await server.StartAsync();
        return new CdnSite(root, server);
    }

    /// <summary>Serves <paramref name="bytes"/> as <paramref name="name"/> at <paramref name="downVersion"/> and lists it in the table.</summary>
    public VersionFileObject Add(string name, byte[] bytes, bool needFile, long downVersion = 1)
    {
        var record = new VersionFileObject
        {
            fileName = name,
            md5 = ContentDigest.Of(bytes),
            fileCount = bytes.Length,
            needFile = needFile,
            downVersion = downVersion,
        };
        _records.RemoveAll(r => r.fileName == name);
        _records.Add(record);
        Serve(name, downVersion, bytes);
        return record;
    }

    /// <summary>Replaces the served bytes of a listed file without touching the table (a file that no longer matches its digest).</summary>
    public void Serve(string name, long downVersion, byte[] bytes)
    {
        var path = FilePath(name, downVersion);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the table of the listed files as "v.vip" + <paramref name="version"/>.</summary>
    public void WriteTable(long version) =>
        File.WriteAllBytes(Path.Combine(Root, "Android", "v.vip" + version.ToString(CultureInfo.InvariantCulture)), ServerVersionTable.Write(_records));

    /// <summary>The URL path the client asks for a file.</summary>
    public static string RequestPath(string name, long downVersion = 1) => "/Android/" + name + downVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>Answered requests for that path.</summary>
    public IReadOnlyList<ContentRequestRecord> RequestsFor(string name, long downVersion = 1)
    {
        var path = RequestPath(name, downVersion);
        return [.. Server.Recorded().Where(r => r.Path == path)];
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();

    private string FilePath(string name, long downVersion) =>
        Path.Combine(Root, "Android", name + downVersion.ToString(CultureInfo.InvariantCulture));
}
