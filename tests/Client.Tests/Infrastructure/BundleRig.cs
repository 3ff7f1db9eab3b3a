using System.Text;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Bundles for the bundle manager: written with the engine's writer, with the manifest bundle "Android" of their
/// dependencies, as loose files under PD/Android (no version table: nothing vouches, nothing is checked) unless a
/// test ships them otherwise.
/// </summary>
public sealed class BundleRig : IDisposable
{
    private static readonly TimeSpan s_workTimeout = TimeSpan.FromSeconds(30);

    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _atlasRefs = new(StringComparer.Ordinal);

    public BundleRig(TestEnvironment? env = null)
    {
        Env = env ?? new TestEnvironment();
        MainThreadDispatcher.Create();
    }

    public TestEnvironment Env { get; }

    public AssetBundleMgr Manager => AssetBundleMgr.Instance;

    /// <summary>A bundle of <paramref name="name"/> holding a text asset "note" (its own name) and what <paramref name="fill"/> adds.</summary>
    public static byte[] Make(string name, IEnumerable<string>? dependencies = null, Action<AssetBundleWriter>? fill = null)
    {
        var writer = new AssetBundleWriter(name);
        foreach (var dependency in dependencies ?? [])
        {
            writer.AddDependency(dependency);
        }

        fill?.Invoke(writer);
        writer.AddText("note", Encoding.UTF8.GetBytes(name));
        return writer.ToArray();
    }

    public static TextureData Texture(byte r, byte g, byte b) => new() { Encoding = TextureEncoding.Rgba32, Width = 2, Height = 2, Data = [r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255] };

    /// <summary>Writes a bundle as a loose file under PD/Android and records its direct dependencies for the manifest.</summary>
    public byte[] Add(string name, IEnumerable<string>? dependencies = null, Action<AssetBundleWriter>? fill = null)
    {
        var deps = dependencies?.ToArray() ?? [];
        var bytes = Make(name, deps, fill);
        Env.WritePersistentFile(Config.p + "/" + name, bytes);
        _direct[name] = deps;
        return bytes;
    }

    /// <summary>Lists atlas bundles a template bundle uses, for the template references.</summary>
    public void AtlasRefs(string template, params string[] atlases) => _atlasRefs[template] = [.. atlases];

    /// <summary>Writes "Android" and "prefab/prefabrefasset.quorel" for the bundles added so far, then reloads them.</summary>
    public void Publish()
    {
        var bundles = _direct.Keys.Order(StringComparer.Ordinal).ToList();
        var manifest = new AssetBundleWriter(Config.p);
        manifest.AddManifest(new ManifestData { Bundles = [.. bundles.Select(b => new ManifestBundle(b, _direct[b], All(b)))] });
        Env.WritePersistentFile(Config.p + "/" + Config.p, manifest.ToArray());
        var refs = new StringBuilder("{\"refs\":[");
        refs.AppendJoin(',', _atlasRefs.Select(r => $"{{\"templatePath\":\"{r.Key}\",\"refs\":[{string.Join(',', r.Value.Select(a => $"\"{a}\""))}]}}"));
        refs.Append("]}");
        var templates = new AssetBundleWriter(AssetBundleMgr.TemplateRefBundle);
        templates.AddText("prefabrefasset", Encoding.UTF8.GetBytes(refs.ToString()));
        Env.WritePersistentFile(Config.p + "/" + AssetBundleMgr.TemplateRefBundle, templates.ToArray());
        Manager.DepsAB();
    }

    /// <summary>Waits for the engine's worker threads, then runs frames until <paramref name="condition"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame == maxFrames)
            {
                return false;
            }

            Env.Context.AssetBundles.WaitForBackgroundWork(s_workTimeout);
            Env.Step();
        }

        return true;
    }

    /// <summary>Frames until nothing is queued, loading or waiting on a worker.</summary>
    public void Settle() => Assert.True(RunUntil(() => Manager.loadQueueABHandle.Count == 0 && Env.Context.AssetBundles.PendingOperationCount == 0 && Manager.abHandleDic.Values.All(h => h.createRequest is null)));

    public void Dispose() => Env.Dispose();

    private List<string> All(string bundle)
    {
        var result = new List<string>();
        foreach (var dependency in _direct.GetValueOrDefault(bundle, []))
        {
            foreach (var inner in All(dependency).Append(dependency))
            {
                if (!result.Contains(inner))
                {
                    result.Add(inner);
                }
            }
        }

        return result;
    }
}
