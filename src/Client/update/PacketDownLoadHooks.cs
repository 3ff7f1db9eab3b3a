using Waystone.Client.Assets;
using Waystone.Client.Platform;

namespace Waystone.Client.Update;

/// <summary>
/// The download manager's calls into services that live elsewhere: the SDK root's event report, the asset-bundle
/// manager's dependency reload and the loading screen's progress. Tests replace them to record the calls.
/// </summary>
/// <remarks>Set on the main thread at start-up; the manager calls them on the main thread only.</remarks>
public static class PacketDownLoadHooks
{
    private static readonly Action<string, string, string, string> s_sdkReport =
        static (eventMsg, roleName, roleId, serverId) => SDKRoot.Instance.ReportEvent(eventMsg, roleName, roleId, serverId);

    private static readonly Action s_bundleDeps = static () => AssetBundleMgr.Instance.DepsAB();
    private static readonly Action<string, string, float, bool> s_loadingScreen = UILoadingTemp.SetProgress;
    private static readonly Action<UpdateFailure, Action> s_showFailure = UILoadingTemp.ShowFailure;
    private static readonly Action s_closeFailure = UILoadingTemp.CloseFailure;

    /// <summary>The SDK root's <c>ReportEvent(eventMsg, cpRoleName, cpRoleID, cpServerID)</c>; called with "hotstart" and "hotend".</summary>
    public static Action<string, string, string, string> ReportEvent
    {
        get;
        set => field = value ?? s_sdkReport;
    } = s_sdkReport;

    /// <summary>The asset-bundle manager's <c>DepsAB()</c>, run right before the finish callback.</summary>
    public static Action DepsAB
    {
        get;
        set => field = value ?? s_bundleDeps;
    } = s_bundleDeps;

    /// <summary>The loading screen's <c>UILoadingTemp.SetProgress(title, content, progress, showSlider)</c>, called every frame up to the blocking phase.</summary>
    public static Action<string, string, float, bool> SetProgress
    {
        get;
        set => field = value ?? s_loadingScreen;
    } = s_loadingScreen;

    /// <summary>The loading screen's <c>UILoadingTemp.ShowFailure(failure, retry)</c>: the update keeps failing.</summary>
    public static Action<UpdateFailure, Action> ShowFailure
    {
        get;
        set => field = value ?? s_showFailure;
    } = s_showFailure;

    /// <summary>The loading screen's <c>UILoadingTemp.CloseFailure()</c>: the failure is over.</summary>
    public static Action CloseFailure
    {
        get;
        set => field = value ?? s_closeFailure;
    } = s_closeFailure;

    /// <summary>Back to the services. Tests only.</summary>
    internal static void ResetForTests()
    {
        ReportEvent = s_sdkReport;
        DepsAB = s_bundleDeps;
        SetProgress = s_loadingScreen;
        ShowFailure = s_showFailure;
        CloseFailure = s_closeFailure;
    }
}
