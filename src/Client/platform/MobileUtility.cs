using Waystone.Client.Core;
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
    /// <summary>True on the thread that started the client's services, which is the main thread.</summary>
    public static bool mIsMainThread => Environment.CurrentManagedThreadId == S.MainThreadId;

    private static Shared S => ClientServices.Current.Mobile;

    private static AndroidHost Host => S.HostFor(AndroidHost.Current);

    private static JavaObject? ApiInstance => Cached(ref S.ApiInstance, "GetApiInstance:  ",
        host => host.FindClass(AndroidJavaNames.UtilityClass)?.CallStatic<JavaObject>(AndroidJavaNames.InstanceMethod));

    private static JavaObject? AndroidHelperInstance => Cached(ref S.AndroidHelperInstance, "GetAndroidHelperInstance:  ",
        host => host.FindClass(AndroidJavaNames.DeviceInfoClass)?.CallStatic<JavaObject>(AndroidJavaNames.InstanceMethod));

    private static JavaObject? CurrentActivity => Cached(ref S.CurrentActivity, "GetCurrentActivity:  ", host => host.GetCurrentActivity());

    private static JavaObject? AssetManager => Cached(ref S.AssetManager, "GetAssetManager:  ",
        _ => CurrentActivity?.Call<JavaObject>("getAssets"));

    private static JavaObject? HttpDnsInstance => Cached(ref S.HttpDnsInstance, "GetHttpDnsInstance:  ",
        host => host.FindClass(AndroidJavaNames.HttpDnsClass)?.CallStatic<JavaObject>(AndroidJavaNames.GetInstanceMethod));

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

    /// <summary>
    /// The Java objects of one client (<see cref="ClientServices"/>), looked up once per host and reused, and the
    /// thread that started it.
    /// </summary>
    internal sealed class Shared
    {
        public readonly int MainThreadId = Environment.CurrentManagedThreadId;
        public JavaObject? ApiInstance;
        public JavaObject? AndroidHelperInstance;
        public JavaObject? CurrentActivity;
        public JavaObject? AssetManager;
        public JavaObject? HttpDnsInstance;
        public volatile string Channel = string.Empty;

        private readonly object _gate = new();
        private AndroidHost? _lookupHost;

        /// <summary>True when the looked-up objects belong to <paramref name="host"/>.</summary>
        public bool IsFor(AndroidHost host) => ReferenceEquals(Volatile.Read(ref _lookupHost), host);

        /// <summary><paramref name="host"/>, after forgetting what was looked up on another one.</summary>
        public AndroidHost HostFor(AndroidHost host)
        {
            if (!IsFor(host))
            {
                lock (_gate)
                {
                    if (!ReferenceEquals(host, _lookupHost))
                    {
                        // Objects of another host mean nothing to this one.
                        Volatile.Write(ref ApiInstance, null);
                        Volatile.Write(ref AndroidHelperInstance, null);
                        Volatile.Write(ref CurrentActivity, null);
                        Volatile.Write(ref AssetManager, null);
                        Volatile.Write(ref HttpDnsInstance, null);
                        Channel = string.Empty;
                        Volatile.Write(ref _lookupHost, host);
                    }
                }
            }

            return host;
        }
    }
}
