namespace Waystone.Client.Update;

/// <summary>
/// The download manager's calls into services that live elsewhere: the SDK root's event report, the asset-bundle
/// manager's dependency reload and the loading screen's progress. Each does nothing until its owner sets it.
/// </summary>
/// <remarks>Set on the main thread at start-up; the manager calls them on the main thread only.</remarks>
public static class PacketDownLoadHooks
{
    private static readonly Action<string, string, string, string> s_noReport = static (_, _, _, _) => { };
    private static readonly Action s_noDeps = static () => { };
    private static readonly Action<string, string, float, bool> s_noProgress = static (_, _, _, _) => { };

    /// <summary>The SDK root's <c>ReportEvent(eventMsg, cpRoleName, cpRoleID, cpServerID)</c>; called with "hotstart" and "hotend".</summary>
    public static Action<string, string, string, string> ReportEvent
    {
        get;
        set => field = value ?? s_noReport;
    } = s_noReport;

    /// <summary>The asset-bundle manager's <c>DepsAB()</c>, run right before the finish callback.</summary>
    public static Action DepsAB
    {
        get;
        set => field = value ?? s_noDeps;
    } = s_noDeps;

    /// <summary>The loading screen's <c>UILoadingTemp.SetProgress(title, content, progress, showSlider)</c>, called every frame up to the blocking phase.</summary>
    public static Action<string, string, float, bool> SetProgress
    {
        get;
        set => field = value ?? s_noProgress;
    } = s_noProgress;

    /// <summary>Back to the no-op defaults. Tests only.</summary>
    internal static void ResetForTests()
    {
        ReportEvent = s_noReport;
        DepsAB = s_noDeps;
        SetProgress = s_noProgress;
    }
}
