using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

/// <summary>
/// The update between start-up and the scripts: seeds the local version table, fetches the client
/// configuration from the content server (again after each failure, with back-off), and hands the content version
/// and the server base to the package download manager, which calls the start-up callback when it is done.
/// A configuration that cannot work (no content root, a malformed address or version) is reported once and
/// requested no further until the player asks for a retry.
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

    private static readonly Action<Action?, string, string, Action?> s_managerStartDownLoad =
        static (d, ver1, url, d1) => PacketDownLoadMgr.Instance.StartDownLoad(d, ver1, url, d1);

    private readonly TimeProvider _time;
    private Action? _callBack;
    private Backoff _backoff = new(RetryPolicy.Current);

    // A new run makes the answers of an older run's requests stale, so a restart never runs two loops; a new
    // attempt does the same for the retry an older one scheduled.
    private int _run;
    private int _attempt;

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
        _backoff = new Backoff(RetryPolicy.Current);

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
        _attempt++;
        string url;
        try
        {
            var root = AppConfig.GetStrConfig(CdnUrlKey);
            if (string.IsNullOrEmpty(root))
            {
                // No address could ever answer; asking again would only flood the log.
                ReportConfiguration($"{ConfigMissingError}: {CdnUrlKey} is not configured, the update cannot start");
                return;
            }

            if (!IsContentRoot(root))
            {
                ReportConfiguration($"{ConfigMissingError}: {CdnUrlKey} '{root}' is not an http or https address ending in '/'");
                return;
            }

            url = VersionPath.GetClientConfigUrl() + CacheStampQuery + _time.GetLocalNow().ToString(CacheStampFormat, CultureInfo.InvariantCulture);
        }
        catch (InvalidDataException ex)
        {
            ReportConfiguration($"{AppConfig.configFileName}: {ex.Message}");
            return;
        }

        Log.Info(ConfigRequestLog + url);
        var (run, attempt) = (_run, _attempt);
        SDKTools.GetText(url, ConfigTimeoutMs, answer =>
        {
            if (run == _run && attempt == _attempt)
            {
                OnConfigAnswer(answer);
            }
        });
    }

    /// <summary>Merges the configuration and starts the download, or asks again after the back-off.</summary>
    public void OnConfigLoaded(string result, int code) =>
        OnConfigAnswer(new HttpTextAnswer(result ?? string.Empty, code, UpdateFailureKind.Network, code == Loaded ? string.Empty : ConfigMissingError));

    /// <summary>The content root a configuration may give: an absolute http or https address ending in "/".</summary>
    public static bool IsContentRoot(string? root) => SharedHttp.IsHttpAddress(root) && root!.EndsWith('/');

    private void OnConfigAnswer(HttpTextAnswer answer)
    {
        if (answer.Code != Loaded)
        {
            var delay = _backoff.Failed();
            Log.Error($"{ConfigMissingError} ({_backoff.Describe()})");
            if (_backoff.ShouldReport)
            {
                UILoadingTemp.ShowFailure(new UpdateFailure(answer.FailureKind, $"{ConfigMissingError}: {answer.Error}"), RetryNow);
            }

            var attempt = _attempt;
            if (!MainThreadDispatcher.After(delay, _time, () =>
            {
                if (attempt == _attempt)
                {
                    LoadClientConfig();
                }
            }))
            {
                Log.Error($"{ConfigMissingError}: no main-thread dispatcher to ask again later");
            }

            return;
        }

        _backoff.Succeeded();
        UILoadingTemp.CloseFailure();
        AppConfig.ReadNetConfig(answer.Text);
        var version = AppConfig.GetStrConfig(SourceVersionKey);
        var root = AppConfig.GetStrConfig(CdnUrlKey);
        if (!IsContentRoot(root))
        {
            ReportConfiguration($"{CdnUrlKey} '{root}' of the downloaded configuration is not an http or https address ending in '/'; the update stops");
            return;
        }

        try
        {
            StartDownLoad(_callBack, version, VersionPath.GetCdnUrl(), null);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            ReportConfiguration($"{SourceVersionKey} '{version}' is not a content version ({ex.Message}); the update stops");
        }
    }

    // Said once: nothing is asked again until the player retries, which reads the local configuration anew.
    private void ReportConfiguration(string text)
    {
        Log.Error(text);
        UILoadingTemp.ShowFailure(new UpdateFailure(UpdateFailureKind.Configuration, text), () =>
        {
            try
            {
                AppConfig.ReadLocalConfig();
            }
            catch (InvalidDataException ex)
            {
                Log.Error($"{AppConfig.configFileName}: {ex.Message}");
            }

            RetryNow();
        });
    }

    private void RetryNow()
    {
        _backoff.Succeeded();
        LoadClientConfig();
    }
}
