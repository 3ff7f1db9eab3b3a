using Waystone.ContentBuilder.Build;
using Waystone.Engine;
using Waystone.Engine.Bundles;
using Waystone.Engine.Timing;

namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>The bundles of a built content folder, opened by the engine's own reader in a context of their own.</summary>
public sealed class BuiltBundles : IDisposable
{
    private readonly string _root;
    private readonly Dictionary<string, string> _served = new(StringComparer.Ordinal);
    private readonly List<LogEntry> _log = [];

    public BuiltBundles(OutputLayout layout, long contentVersion)
    {
        _root = Directory.CreateTempSubdirectory("waystone-bundles-").FullName;
        Context = new EngineContext(EngineOptions.ForTests(_root, Clock) with { WriteLogToStandardOutput = false });
        Context.Log.MessageLogged += e =>
        {
            lock (_log)
            {
                _log.Add(e);
            }
        };
        foreach (var (name, record) in BuiltContent.ServerTable(layout, contentVersion))
        {
            _served[name] = layout.ServedFile(name + record.downVersion);
        }

        Manifest = Open(Sources.BundleNames.ManifestBundle).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
    }

    public EngineContext Context { get; }

    public ManualClock Clock { get; } = new();

    public AssetBundleManifest Manifest { get; }

    /// <summary>Warnings and errors the engine logged.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (_log)
            {
                return [.. _log.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)];
            }
        }
    }

    public IEnumerable<string> BundleNames => _served.Keys.Where(n => n.EndsWith(BundleFormat.Extension, StringComparison.Ordinal));

    public byte[] Bytes(string bundle) => File.ReadAllBytes(_served[bundle]);

    /// <summary>The bundle, loaded (once) after every bundle the manifest says it needs.</summary>
    public AssetBundle Open(string bundle)
    {
        if (Context.AssetBundles.Find(bundle) is { } loaded)
        {
            return loaded;
        }

        foreach (var dependency in Manifest?.GetAllDependencies(bundle) ?? [])
        {
            Open(dependency);
        }

        return Context.AssetBundles.Open(_served[bundle]);
    }

    /// <summary>Moves the clock and runs one frame.</summary>
    public void Step(double seconds)
    {
        Clock.AdvanceSeconds(seconds);
        Context.RunFrame();
    }

    public void Dispose()
    {
        Context.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
