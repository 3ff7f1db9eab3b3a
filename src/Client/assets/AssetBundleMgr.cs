using Waystone.Client.Core;
namespace Waystone.Client.Assets;

/// <summary>
/// The asset-bundle manager as start-up sees it. Bundles come with their own issue; until then
/// <see cref="InitAB"/> only records that start-up reached it (there are no mesh objects nor a dependency manifest yet).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class AssetBundleMgr
{

    private AssetBundleMgr()
    {
    }

    /// <summary>The shared manager, created on first use.</summary>
    public static AssetBundleMgr Instance => ClientServices.Current.Bundles ??= new AssetBundleMgr();

    /// <summary>How many times <see cref="InitAB"/> ran on this manager.</summary>
    public int InitCount { get; private set; }

    /// <summary>Initialises the big world's mesh objects, then reloads the dependency manifest; called by start-up after the update.</summary>
    public void InitAB() => InitCount++;

    /// <summary>How many times <see cref="DepsAB"/> ran on this manager.</summary>
    public int DepsCount { get; private set; }

    /// <summary>Reloads the dependency manifest; the download manager calls it right before its finish callback.</summary>
    public void DepsAB() => DepsCount++;

}
