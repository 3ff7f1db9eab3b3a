using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// The art under the manifest's assets folder, as asset bundles: the rules of "assets.bundles" group the files,
/// shared dependencies get bundles of their own, and the manifest bundle "Android" and
/// "prefab/prefabrefasset.quorel" come with them. Without asset rules there are no bundles.
/// </summary>
public sealed class AssetSource : IContentSource
{
    public string Description => "asset bundles";

    public IReadOnlyList<ContentFile> Produce(SourceContext context)
    {
        if (context.Manifest.Assets.Rules.Count == 0)
        {
            return [];
        }

        var import = AssetImport.Run(context);
        return BundlePlanner.Build(import, context);
    }
}
