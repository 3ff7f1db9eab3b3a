using Waystone.Client.Core;
namespace Waystone.Client.Assets;

/// <summary>
/// The object-pool manager as start-up sees it. The pools come with their own issue; until then
/// <see cref="Init"/> only records that start-up reached it.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class ScenePoolMgr
{
    /// <summary>True once <see cref="Init"/> ran in this process.</summary>
    public static bool IsInitialised
    {
        get => ClientServices.Current.ScenePoolInitialised;
        private set => ClientServices.Current.ScenePoolInitialised = value;
    }

    /// <summary>Creates the manager once; called by start-up after the update.</summary>
    public static void Init() => IsInitialised = true;

}
