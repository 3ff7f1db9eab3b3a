using Waystone.Client.Update;
using Waystone.ContentBuilder;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>The demo game built once by the content builder into a temporary folder; its bundles open into any context with their dependencies.</summary>
public sealed class DemoContent : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("waystone-demo-content-").FullName;
    private readonly Dictionary<string, string> _served;

    public DemoContent()
    {
        var summary = ContentPipeline.Run(new ContentBuildOptions(Path.Combine(SourceTree.Root, "game"), _out));
        var android = Path.Combine(_out, "cdn", "Android");
        _served = ServerVersionTable.Read(File.ReadAllBytes(Path.Combine(android, "v.vip" + summary.ContentVersion)))
            .ToDictionary(r => r.fileName!, r => Path.Combine(android, r.fileName + r.downVersion), StringComparer.Ordinal);
    }

    /// <summary>Opens <paramref name="bundle"/> and everything it needs into <paramref name="context"/> (bundles already open stay).</summary>
    public AssetBundle Open(EngineContext context, string bundle)
    {
        var manifest = context.AssetBundles.Find("Android")?.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)
            ?? context.AssetBundles.Open(_served["Android"]).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        foreach (var name in manifest.GetAllDependencies(bundle).Append(bundle))
        {
            if (context.AssetBundles.Find(name) is null)
            {
                context.AssetBundles.Open(_served[name]);
            }
        }

        return context.AssetBundles.Find(bundle)!;
    }

    /// <summary>Opens the shader bundles and makes their shaders, as start-up's shader preload does.</summary>
    public void LoadShaders(EngineContext context)
    {
        foreach (var name in _served.Keys.Where(n => n.StartsWith("shader/", StringComparison.Ordinal)))
        {
            Open(context, name).LoadAllAssets();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_out, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
