using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Platform;

/// <summary>
/// The client's bridge to the Android side for everything but the channel SDK: files of the installed
/// package, device and memory information, notch queries, package install, the store's self-update service,
/// HTTP-DNS and quitting. Every Java failure becomes a log line and the operation's default, so no Android
/// error reaches the caller; without the Java side every query answers its default.
/// </summary>
/// <remarks>
/// Main thread, except <see cref="HttpDnsGetIP"/> and the file reads, which may run on any thread. The Java
/// objects are looked up once per host and reused; a failed look-up is tried again on the next use.
/// </remarks>
[ScriptClass("MobileUtility")]
public static partial class MobileUtility
{
    private static readonly object s_lookupGate = new();

    private static volatile int s_mainThreadId = Environment.CurrentManagedThreadId;

    private static AndroidHost? s_lookupHost;
    private static JavaObject? m_apiInstance;
    private static JavaObject? m_androidHelperInstance;
    private static JavaObject? m_currentActivity;
    private static JavaObject? m_assetManager;
    private static JavaObject? m_httpDnsInstance;
    private static volatile string m_channel = string.Empty;

    /// <summary>True on the thread that first used this class, which is the main thread.</summary>
    public static bool mIsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    private static AndroidHost Host
    {
        get
        {
            var host = AndroidHost.Current;
            if (!ReferenceEquals(host, Volatile.Read(ref s_lookupHost)))
            {
                lock (s_lookupGate)
                {
                    if (!ReferenceEquals(host, s_lookupHost))
                    {
                        // Objects of another host mean nothing to this one.
                        ForgetLookups();
                        s_lookupHost = host;
                    }
                }
            }

            return host;
        }
    }

    private static JavaObject? ApiInstance => Cached(ref m_apiInstance, "GetApiInstance:  ",
        host => host.FindClass(AndroidJavaNames.UtilityClass)?.CallStatic<JavaObject>(AndroidJavaNames.InstanceMethod));

    private static JavaObject? AndroidHelperInstance => Cached(ref m_androidHelperInstance, "GetAndroidHelperInstance:  ",
        host => host.FindClass(AndroidJavaNames.DeviceInfoClass)?.CallStatic<JavaObject>(AndroidJavaNames.InstanceMethod));

    private static JavaObject? CurrentActivity => Cached(ref m_currentActivity, "GetCurrentActivity:  ", host => host.GetCurrentActivity());

    private static JavaObject? AssetManager => Cached(ref m_assetManager, "GetAssetManager:  ",
        _ => CurrentActivity?.Call<JavaObject>("getAssets"));

    private static JavaObject? HttpDnsInstance => Cached(ref m_httpDnsInstance, "GetHttpDnsInstance:  ",
        host => host.FindClass(AndroidJavaNames.HttpDnsClass)?.CallStatic<JavaObject>(AndroidJavaNames.GetInstanceMethod));

    internal static void ResetForTests()
    {
        lock (s_lookupGate)
        {
            ForgetLookups();
            s_lookupHost = null;
            s_mainThreadId = Environment.CurrentManagedThreadId;
        }
    }

    private static void ForgetLookups()
    {
        Volatile.Write(ref m_apiInstance, null);
        Volatile.Write(ref m_androidHelperInstance, null);
        Volatile.Write(ref m_currentActivity, null);
        Volatile.Write(ref m_assetManager, null);
        Volatile.Write(ref m_httpDnsInstance, null);
        m_channel = string.Empty;
    }

    // A racing second look-up from another thread finds the same object; reference writes are atomic.
    private static JavaObject? Cached(ref JavaObject? slot, string prefix, Func<AndroidHost, JavaObject?> find)
    {
        var host = Host;
        var cached = Volatile.Read(ref slot);
        if (cached is not null)
        {
            return cached;
        }

        try
        {
            cached = find(host);
        }
        catch (Exception ex)
        {
            Log.Info(prefix + ex.Message);
            return null;
        }

        Volatile.Write(ref slot, cached);
        return cached;
    }

    /// <summary>Runs one Java call; a failure logs <paramref name="prefix"/> and the error and yields <paramref name="fallback"/>.</summary>
    private static T Guard<T>(string prefix, T fallback, Func<T> call, bool toErrorLog = false)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            Report(prefix + ex.Message, toErrorLog);
            return fallback;
        }
    }

    private static void Guard(string prefix, Action call, bool toErrorLog = false)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Report(prefix + ex.Message, toErrorLog);
        }
    }

    private static void Report(string line, bool toErrorLog)
    {
        if (toErrorLog)
        {
            Log.Error(line);
        }
        else
        {
            Log.Info(line);
        }
    }
}
