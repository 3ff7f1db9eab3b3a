using Waystone.Scripting.Binding;

namespace Waystone.Client.Platform;

public static partial class MobileUtility
{
    // What the system answers when it cannot tell the memory figures.
    private const int UnknownMemory = -1;

    /// <summary>
    /// Integer division drops the fraction, so 1999 ticks give 1 second. The tick count is a signed
    /// 32-bit value that turns negative after about 24.9 days, so the seconds can be negative too.
    /// </summary>
    private const int MillisecondsPerSecond = 1000;

    // The platform identifier the scripts expect of this client.
    private const int PlatformId = 1;

    [ScriptMember]
    public static string GetCpuInfo() => Guard("GetCpuInfo:  ", string.Empty, () => ApiInstance?.Call<string>("GetCpuInfo") ?? string.Empty);

    /// <summary>
    /// Exceptions go to the error log here, unlike in the other memory queries, and the failure
    /// value is 0 instead of -1.
    /// </summary>
    [ScriptMember]
    public static int GetMaxMemory() => Guard("GetMaxMemory:  ", 0, () => UtilityWithActivity<int>("GetMaxMemory", 0), toErrorLog: true);

    /// <summary>
    /// The default is passed twice: the inner one answers for a missing object, the outer one for
    /// an exception.
    /// </summary>
    [ScriptMember]
    public static int GetAndroidSystemMemory() =>
        Guard("GetAndroidSystemMemory:  ", UnknownMemory, () => UtilityWithActivity("GetAndroidSystemMemory", UnknownMemory));

    /// <summary>Memory still available on the device, or -1.</summary>
    [ScriptMember]
    public static int GetAndroidRemianMemory() =>
        Guard("GetAndroidRemianMemory:  ", UnknownMemory, () => UtilityWithActivity("GetAndroidRemianMemory", UnknownMemory));

    /// <summary>
    /// The null fallback and a null Java answer both become empty text at the ?? operator, so
    /// scripts never receive null.
    /// </summary>
    [ScriptMember]
    public static string GetMobileCarrier() =>
        Guard("GetMobileCarrier:  ", string.Empty, () => UtilityWithActivity<string>("GetMobileCarrier", null) ?? string.Empty);

    [ScriptMember]
    public static string GetNetworkType() =>
        Guard("GetNetworkType:  ", string.Empty, () => UtilityWithActivity<string>("GetNetworkType", null) ?? string.Empty);

    [ScriptMember]
    public static string GetIMEIOrIDFA() => Guard("GetIMEIOrIDFA:  ", string.Empty, () =>
    {
        if (CurrentActivity is not { } activity)
        {
            return string.Empty;
        }

        // The service name is read from a field of the Java context class, and the look-up below
        // cannot go on without it.
        var serviceName = Host.FindClass(AndroidJavaNames.ContextClass)?.Get<string>(AndroidJavaNames.TelephonyServiceField);
        if (serviceName is null)
        {
            return string.Empty;
        }

        // A missing service or a null identifier gives empty text. An exception, such as Android
        // refusing the identifier for lack of permission, is logged by Guard and gives empty text
        // as well.
        return activity.Call<JavaObject>("getSystemService", serviceName)?.Call<string>("getDeviceId") ?? string.Empty;
    });

    [ScriptMember]
    public static string GetDeviceBrand() =>
        Guard("GetDeviceBrand:  ", string.Empty, () => AndroidHelperInstance?.Call<string>("GetDeviceBrand") ?? string.Empty);

    [ScriptMember]
    public static string GetSafeInset() => Guard("GetSafeInset:  ", string.Empty, () => HelperWithActivity<string>("GetSafeInset", null) ?? string.Empty);

    /// <summary>
    /// Zero is also the answer when the helper or activity is missing or the call throws, so it
    /// does not prove that there is no notch.
    /// </summary>
    [ScriptMember]
    public static int HWGetNotchSize() => Guard("HWGetNotchSize:  ", 0, () => HelperWithActivity("HWGetNotchSize", 0));

    [ScriptMember]
    public static int MiuiGetNotchSize() => Guard("MiuiGetNotchSize:  ", 0, () => HelperWithActivity("MiuiGetNotchSize", 0));

    [ScriptMember]
    public static int MeizuGetNotchSize() => Guard("MeizuGetNotchSize:  ", 0, () => HelperWithActivity("MeizuGetNotchSize", 0));

    /// <summary>
    /// False likewise covers both "no notch" and "no answer".
    /// </summary>
    [ScriptMember]
    public static bool HWHaveNotchInScreen() => Guard("HWHaveNotchInScreen:  ", false, () => HelperWithActivity("HWHaveNotchInScreen", false));

    [ScriptMember]
    public static bool OppoHaveNotchInScreen() => Guard("OppoHaveNotchInScreen:  ", false, () => HelperWithActivity("OppoHaveNotchInScreen", false));

    [ScriptMember]
    public static bool VivoHaveNotchInScreen() => Guard("VivoHaveNotchInScreen:  ", false, () => HelperWithActivity("VivoHaveNotchInScreen", false));

    [ScriptMember]
    public static bool MiuiHaveNotchInScreen() => Guard("MiuiHaveNotchInScreen:  ", false, () => HelperWithActivity("MiuiHaveNotchInScreen", false));

    [ScriptMember]
    public static bool MeizuHaveNotchInScreen() => Guard("MeizuHaveNotchInScreen:  ", false, () => HelperWithActivity("MeizuHaveNotchInScreen", false));

    /// <summary>The channel identifier the utility class reports, remembered once it is not empty; the remembered text on failure.</summary>
    [ScriptMember]
    public static string GetChannel()
    {
        var state = S;
        var cached = state.Channel;
        if (cached.Length > 0 && state.IsFor(AndroidHost.Current))
        {
            return cached;
        }

        return Guard("GetChannel:  ", state.Channel, () =>
        {
            var channel = UtilityWithActivity<string>("GetChannel", null);
            if (!string.IsNullOrEmpty(channel))
            {
                state.Channel = channel;
            }

            return state.Channel;
        });
    }

    [ScriptMember]
    public static string GetMobileName() => DesktopSystemInfo.DeviceModel;

    [ScriptMember]
    public static int GetsystemMemorySize() => DesktopSystemInfo.SystemMemoryMegabytes;

    [ScriptMember]
    public static string GetOperatingSystem() => DesktopSystemInfo.OperatingSystem;

    [ScriptMember]
    public static int GetPlatofrmID() => PlatformId;

    /// <summary>
    /// Constant, without asking the device; the vendor-specific notch queries above do ask it.
    /// </summary>
    [ScriptMember]
    public static float GetNotchScreenSize() => 0f;

    [ScriptMember]
    public static string GetOAID() => string.Empty;

    /// <summary>Whole seconds since the device started, wrapping with the system's millisecond tick count.</summary>
    /// <remarks>Any thread.</remarks>
    [ScriptMember]
    public static int GetEnvironmentTickCount() => Environment.TickCount / MillisecondsPerSecond;

    /// <summary>
    /// The fallback covers only a missing utility object or activity. A Java exception passes
    /// through to the caller's Guard, and a null Java result is returned as it is, so text queries
    /// must still replace null.
    /// </summary>
    private static T? UtilityWithActivity<T>(string method, T? fallback)
    {
        if (ApiInstance is not { } api || CurrentActivity is not { } activity)
        {
            return fallback;
        }

        return api.Call<T>(method, activity);
    }

    /// <summary>
    /// Works like UtilityWithActivity but on the helper object, which has its own look-up, so one
    /// can be missing while the other still answers.
    /// </summary>
    private static T? HelperWithActivity<T>(string method, T? fallback)
    {
        if (AndroidHelperInstance is not { } helper || CurrentActivity is not { } activity)
        {
            return fallback;
        }

        return helper.Call<T>(method, activity);
    }
}
