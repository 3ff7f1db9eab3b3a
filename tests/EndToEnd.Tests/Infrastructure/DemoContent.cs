using Waystone.ContentBuilder;
using Waystone.ContentBuilder.Build;
using Waystone.DevServer;
using Waystone.DevServer.Content;

namespace Waystone.EndToEnd.Tests.Infrastructure;

/// <summary>
/// A copy of the demo game built by the content builder into a temporary folder, served by the DevServer's
/// content and game servers running in the test process; the App runs against them in its own process.
/// </summary>
public sealed class DemoContent : IAsyncDisposable
{
    private static readonly string[] s_inputs = ["content.json", "scripts", "protos", "maps"];

    private readonly TempFolder _folder = new();

    private DemoContent()
    {
        GameFolder = _folder.Combine("game");
        Layout = new OutputLayout(_folder.Combine("content"));
    }

    public string GameFolder { get; }

    public OutputLayout Layout { get; private set; }

    public DevServerHost Servers { get; private set; } = null!;

    public BuildSummary LastBuild { get; private set; } = null!;

    /// <summary>Copies the demo game, lets <paramref name="edit"/> change the copy, builds it and starts the servers.</summary>
    public static async Task<DemoContent> StartAsync(Action<DemoContent>? edit = null)
    {
        var content = new DemoContent();
        try
        {
            foreach (var input in s_inputs)
            {
                Copy(Path.Combine(SourceTree.Game, input), Path.Combine(content.GameFolder, input));
            }

            edit?.Invoke(content);
            content.Build();
            content.Servers = await DevServerHost.StartAsync(new DevServerOptions(content: new ContentServerOptions(cdnRoot: content.Layout.Cdn)));
            return content;
        }
        catch
        {
            await content.DisposeAsync();
            throw;
        }
    }

    public string GamePath(string relative) => Path.Combine(GameFolder, relative);

    /// <summary>Builds the game folder again: the next content version when an input changed.</summary>
    public BuildSummary Build() => LastBuild = ContentPipeline.Run(new ContentBuildOptions(GameFolder, Layout.Root));

    /// <summary>The App's arguments for these servers and this package, with its own persistent folder.</summary>
    public string[] ClientArgs(string persistent) =>
    [
        "--cdn", Servers.ContentUri.AbsoluteUri,
        "--server", Servers.GameEndPoint.ToString(),
        "--streaming", Layout.StreamingAssets,
        "--persistent", persistent,
    ];

    /// <summary>The content files the server sent whole since the last <see cref="ClearRequests"/>: names without their download version.</summary>
    public IReadOnlyList<string> DownloadedFiles() =>
        [.. Servers.Content.GetRequests()
            .Where(r => r.Method == "GET" && r.StatusCode == 200 && r.Path.StartsWith("/Android/", StringComparison.Ordinal) && !r.Path.StartsWith("/Android/v.vip", StringComparison.Ordinal))
            .Select(r => r.Path["/Android/".Length..].TrimEnd("0123456789".ToCharArray()))
            .Order(StringComparer.Ordinal)];

    public void ClearRequests() => Servers.Content.ClearRequests();

    public async ValueTask DisposeAsync()
    {
        if (Servers is not null)
        {
            await Servers.StopAsync();
            await Servers.DisposeAsync();
        }

        _folder.Dispose();
    }

    private static void Copy(string source, string target)
    {
        if (File.Exists(source))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
            return;
        }

        if (!Directory.Exists(source))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        }
    }
}
