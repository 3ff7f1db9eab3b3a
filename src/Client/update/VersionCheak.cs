using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Engine;

namespace Waystone.Client.Update;

/// <summary>
/// The update between start-up and the scripts: seeds the local version table, fetches the client
/// configuration from the content server (again at once after every failure), and hands the content version and
/// the server base to the package download manager, which calls the start-up callback when it is done.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class VersionCheak
{
    public const int ConfigTimeoutMs = 3000;

    /// <summary>Local time on the address keeps caches from serving an old configuration: month, day, hour, minute.</summary>
    public const string CacheStampFormat = "MMddHHmm";

    public const string CacheStampQuery = "?v=";
    public const string ConfigRequestLog = "下载版本文件 ";
    public const string ConfigMissingError = "未下载到ClientConfig";
    public const string SourceVersionKey = "SOURCE_VERSION";
    public const string CdnUrlKey = "CDN_URL";

    private const int Loaded = 1;

    private readonly TimeProvider _time;
    private Action? _callBack;

    // A new run makes the answers of an older run's requests stale, so a restart never runs two loops.
    private int _run;

    private static readonly Action<Action?, string, string, Action?> s_managerStartDownLoad =
        static (d, ver1, url, d1) => PacketDownLoadMgr.Instance.StartDownLoad(d, ver1, url, d1);

    public VersionCheak(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The start-up callback of the current run.</summary>
    public Action? callBack => _callBack;

    /// <summary>The download manager's <c>StartDownLoad(d, ver1, url, d1)</c>.</summary>
    internal static Action<Action?, string, string, Action?> StartDownLoad
    {
        get => ClientServices.Current.StartDownLoad ?? s_managerStartDownLoad;
        set => ClientServices.Current.StartDownLoad = value;
    }

    /// <summary>Runs the update; <paramref name="callBack"/> runs once, on the main thread, when it succeeded.</summary>
    public void StartCheakResource(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        _callBack = callBack;
        _run++;

        // Seeds the local table from the installed package.
        DownloadHooks.LoadLocal();
        LoadClientConfig();
    }

    /// <summary>The channel has no package update check.</summary>
    public void StartCheakApk()
    {
    }

    /// <summary>Requests the client configuration with a fresh cache stamp.</summary>
    public void LoadClientConfig()
    {
        if (string.IsNullOrEmpty(AppConfig.GetStrConfig(CdnUrlKey)))
        {
            // No address could ever answer; retrying would only flood the log.
            Log.Error($"{ConfigMissingError}: {CdnUrlKey} is not configured, the update cannot start");
            return;
        }

        var url = VersionPath.GetClientConfigUrl() + CacheStampQuery + _time.GetLocalNow().ToString(CacheStampFormat, CultureInfo.InvariantCulture);
        Log.Info(ConfigRequestLog + url);
        var run = _run;
        SDKTools.HttpGet(url, ConfigTimeoutMs, (result, code) =>
        {
            if (run == _run)
            {
                OnConfigLoaded(result, code);
            }
        });
    }

    /// <summary>Merges the configuration and starts the download, or asks again.</summary>
    public void OnConfigLoaded(string result, int code)
    {
        if (code != Loaded)
        {
            Log.Error(ConfigMissingError);
            LoadClientConfig();
            return;
        }

        AppConfig.ReadNetConfig(result);
        var version = AppConfig.GetStrConfig(SourceVersionKey);
        try
        {
            StartDownLoad(_callBack, version, VersionPath.GetCdnUrl(), null);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Error($"{SourceVersionKey} '{version}' is not a content version ({ex.Message}); the update stops");
        }
    }
}
