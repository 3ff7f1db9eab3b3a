namespace Waystone.Client.Platform;

/// <summary>
/// Java class, field and method names of the Android side that are this system's choice. The method names
/// that the native side calls and that are part of the contract are written where they are called.
/// </summary>
public static class AndroidJavaNames
{
    /// <summary>The engine's Android player class; its static field <see cref="CurrentActivityField"/> is the host activity.</summary>
    public const string PlayerClass = "com.waystone.host.HostPlayer";

    public const string CurrentActivityField = "currentActivity";

    /// <summary>Class of the host activity object.</summary>
    public const string ActivityClass = "com.waystone.host.HostActivity";

    /// <summary>The client's utility class (static "instance").</summary>
    public const string UtilityClass = "com.waystone.host.ClientUtility";

    /// <summary>The client's device-information class (static "instance").</summary>
    public const string DeviceInfoClass = "com.waystone.host.DeviceInformation";

    /// <summary>The HTTP-DNS resolver (static "getInstance").</summary>
    public const string HttpDnsClass = "com.waystone.host.HttpDnsResolver";

    /// <summary>The Android context class, for its service-name constants.</summary>
    public const string ContextClass = "android.content.Context";

    public const string TelephonyServiceField = "TELEPHONY_SERVICE";

    /// <summary>Class of the telephony service object.</summary>
    public const string TelephonyClass = "android.telephony.TelephonyManager";

    /// <summary>Class of the package's asset manager object.</summary>
    public const string AssetManagerClass = "android.content.res.AssetManager";

    public const string InstanceMethod = "instance";

    public const string GetInstanceMethod = "getInstance";

    /// <summary>The resolver's set-user-id method.</summary>
    public const string HttpDnsSetUserIdMethod = "setOpenId";

    /// <summary>The activity's runtime-permission request through the cloud permission SDK.</summary>
    public const string RequestPermissionsMethod = "RequestDynamicPermissions";

    /// <summary>The client's permission and clipboard helper (static methods).</summary>
    public const string PermissionClass = "com.waystone.host.Permissions";

    public const string HasPermissionMethod = "HasUserAuthorizedPermission";

    public const string RequestPermissionMethod = "RequestUserPermission";

    public const string SetClipboardMethod = "SetClipboardText";

    /// <summary>Android's media scanner, whose static "scanFile" indexes saved images for the gallery.</summary>
    public const string MediaScannerClass = "android.media.MediaScannerConnection";
}
