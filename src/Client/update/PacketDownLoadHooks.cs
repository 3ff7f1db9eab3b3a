using Waystone.Client.Assets;
using Waystone.Client.Core;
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
        get => S.ReportEvent ?? s_sdkReport;
        set => S.ReportEvent = value;
    }

    /// <summary>The asset-bundle manager's <c>DepsAB()</c>, run right before the finish callback.</summary>
    public static Action DepsAB
    {
        get => S.DepsAB ?? s_bundleDeps;
        set => S.DepsAB = value;
    }

    /// <summary>The loading screen's <c>UILoadingTemp.SetProgress(title, content, progress, showSlider)</c>, called every frame up to the blocking phase.</summary>
    public static Action<string, string, float, bool> SetProgress
    {
        get => S.SetProgress ?? s_loadingScreen;
        set => S.SetProgress = value;
    }

    /// <summary>The loading screen's <c>UILoadingTemp.ShowFailure(failure, retry)</c>: the update keeps failing.</summary>
    public static Action<UpdateFailure, Action> ShowFailure
    {
        get => S.ShowFailure ?? s_showFailure;
        set => S.ShowFailure = value;
    }

    /// <summary>The loading screen's <c>UILoadingTemp.CloseFailure()</c>: the failure is over.</summary>
    public static Action CloseFailure
    {
        get => S.CloseFailure ?? s_closeFailure;
        set => S.CloseFailure = value;
    }

    private static Shared S => ClientServices.Current.DownloadServices;

    /// <summary>The hooks of one client (<see cref="ClientServices"/>); null is the service's own.</summary>
    internal sealed class Shared
    {
        public Action<string, string, string, string>? ReportEvent;
        public Action? DepsAB;
        public Action<string, string, float, bool>? SetProgress;
        public Action<UpdateFailure, Action>? ShowFailure;
        public Action? CloseFailure;
    }
}
