namespace Waystone.Client.Assets;

/// <summary>
/// The object-pool manager as start-up sees it. The pools come with their own issue; until then
/// <see cref="Init"/> only records that start-up reached it.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class ScenePoolMgr
{
    /// <summary>True once <see cref="Init"/> ran in this process.</summary>
    public static bool IsInitialised { get; private set; }

    /// <summary>Creates the manager once; called by start-up after the update.</summary>
    public static void Init() => IsInitialised = true;

    internal static void ResetForTests() => IsInitialised = false;
}
