using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.ContentBuilder.Build;
using Waystone.Engine;

namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>
/// A client installed from a built package, with its own persistent data folder, that updates through the
/// client's version table code: seeding from the package, comparing with a server table, and "downloading"
/// wanted files by copying them from the content folder the way a finished download stores them.
/// </summary>
/// <remarks>Uses the engine's current context and the configuration paths: run in <see cref="StaticStateCollection"/>.</remarks>
public sealed class SimulatedClient : IDisposable
{
    private readonly OutputLayout _content;
    private readonly EngineContext _engine;

    public SimulatedClient(OutputLayout content, string root)
    {
        _content = content;
        Persistent = Path.Combine(root, "persistent");
        var paths = new ApplicationPaths(Path.Combine(root, "data"), content.StreamingAssets, Persistent);
        Directory.CreateDirectory(paths.DataPath);
        _engine = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false, logFileName: null));
        Config.InitPath();
    }

    /// <summary>PD/Android.</summary>
    public string Platform => Path.Combine(Persistent, Config.p);

    public string Persistent { get; }

    /// <summary>One start: seeds from the package, compares with the server table and downloads what is wanted; the names downloaded.</summary>
    public IReadOnlyList<string> Update(long contentVersion)
    {
        var table = new VersionTable();
        table.SeedFromPackage();
        var downloaded = new List<string>();
        foreach (var record in BuiltContent.ServerTable(_content, contentVersion).Values)
        {
            var result = table.CompareServerRecord(record, "unused");
            if (result is VersionCompareResult.Needed or VersionCompareResult.Background)
            {
                var target = Path.Combine(Platform, record.fileName!);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, BuiltContent.Served(_content, record));
                table.AddVersion(record, temp: true);
                downloaded.Add(record.fileName!);
            }
        }

        return downloaded;
    }

    /// <summary>A data file's bytes as the client's reader gets them: the archive copy or the loose file.</summary>
    public byte[] Read(string fileName)
    {
        var table = new VersionTable();
        table.LoadToLocalPath(null);
        var entry = table.GetObject(fileName) ?? throw new InvalidOperationException($"{fileName} is not in the local table");
        return entry.zipLoad
            ? PackageArchive.ReadDataEntry(Path.Combine(Platform, entry.zipFileName!), entry.zipPosition)
            : File.ReadAllBytes(Path.Combine(Platform, fileName));
    }

    public void Dispose() => _engine.Dispose();
}
