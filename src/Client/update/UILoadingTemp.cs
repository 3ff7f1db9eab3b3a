using System.Collections;
using Waystone.Client.Core;
using Waystone.Client.Net;
using Waystone.Client.Platform;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Routines;
using Waystone.Engine.Templates;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Update;

/// <summary>
/// The loading screen built into the application (template <see cref="TemplateName"/>): title, detail, a fill
/// slider, the version label and a two-button dialog. It stays across scene loads once created, watches the
/// network while its window shows, and offers the way back to the login when the connection is lost.
/// </summary>
/// <remarks>Main thread. The widget references are set by the template.</remarks>
[ScriptClass("UILoadingTemp")]
public sealed class UILoadingTemp : Behaviour
{
    /// <summary>The built-in template of the screen; never loaded from bundles.</summary>
    public const string TemplateName = "progress_g";

    /// <summary>Message-bus event of a socket exception (one int32: the error code), as the socket client broadcasts it.</summary>
    public const double SocketExceptionEvent = SocketClient.DefaultSocketExceptionEventId;

    /// <summary>The socket error of an operation the client aborted itself; no reason to alarm the player.</summary>
    public const int SocketAbortedCode = 995;

    /// <summary>Clicks on the hidden button that toggle the log mode.</summary>
    public const int LogModeClicks = 20;

    /// <summary>Seconds between confirming the network dialog and the restart.</summary>
    public const float RestartDelaySeconds = 0.5f;

    public const string NetworkTipText = "网络异常,请检查网络设置,确认返回登录";
    public const string BackToLoginTitle = "返回登录";
    public const string QuitTipText = "确定退出游戏?";

    /// <summary>The second line of the failure dialog: its confirm button tries again.</summary>
    public const string RetryHint = "点击确定重试";

    /// <summary>Appended to the version label while logging is on.</summary>
    public const string LogModeMark = ".";

    /// <summary>Line of the texts in the log, so a run without a window shows what the screen shows.</summary>
    public const string LogLinePrefix = "loading screen: ";

    /// <summary>A detail that changes every frame (the download counter) is logged at most this often, in real seconds.</summary>
    public const double DetailLogIntervalSeconds = 0.5;

    private static readonly Action s_bigWorldRestart = static () => BigWorld.Instance.RestartGame();


    /// <summary>Root of the loading window.</summary>
    public SceneObject? wnd;

    /// <summary>Title line.</summary>
    public Text? txt_des;

    /// <summary>Detail line.</summary>
    public Text? txt_progress;

    public Text? txt_version;

    /// <summary>Fill image of the slider; its fill amount is the progress.</summary>
    public Image? slider_fill;

    /// <summary>Root of the slider.</summary>
    public SceneObject? slider;

    /// <summary>Root of the dialog.</summary>
    [ScriptMember]
    public SceneObject? tip;

    /// <summary>Dialog text.</summary>
    [ScriptMember]
    public Text? tip_content;

    /// <summary>The dialog's cancel button, shown only when a cancel is offered.</summary>
    public Button? btn_close;

    /// <summary>The dialog's confirm button.</summary>
    public Button? btn_confirm;

    /// <summary>The large hidden button behind the log-mode switch.</summary>
    public Button? btn_big;

    /// <summary>Clicks on the large hidden button so far.</summary>
    public int clickCount;

    /// <summary>Last seen reachability of the internet.</summary>
    public NetworkReachability netState = NetworkReachability.ReachableViaLocalAreaNetwork;

    private Callback<int>? _onSocketException;
    private bool _failureShown;
    private UpdateFailure? _failure;
    private string? _loggedTitle;
    private string? _loggedContent;
    private double _loggedAt;

    /// <summary>The single screen, or null before it is created.</summary>
    public static UILoadingTemp? Instance => ClientServices.Current.LoadingTemp is { } live && IsAlive(live) ? live : null;

    /// <summary>The action of the dialog's confirm button.</summary>
    public Action? confirmAction { get; private set; }

    /// <summary>The action of the dialog's cancel button.</summary>
    public Action? cancelAction { get; private set; }

    public LoadingTipState TipState { get; private set; }

    /// <summary>The quit dialog is open.</summary>
    public bool isQuitTipShow => TipState == LoadingTipState.Quit;

    /// <summary>What the network dialog's confirm finally does: the big world's restart of the game. Tests replace it.</summary>
    internal static Action RestartGame
    {
        get => ClientServices.Current.LoadingRestart ?? s_bigWorldRestart;
        set => ClientServices.Current.LoadingRestart = value;
    }

    /// <summary>Creates the screen if needed, shows or hides the slider, then shows the texts and the fill.</summary>
    [ScriptMember("SetProgress")]
    public static void SetProgress(string title, string content, float progress, bool showSlider)
    {
        if (GetOrCreate() is not { } screen)
        {
            return;
        }

        screen.SetSliderActive(showSlider);
        screen.SetProgress(title, content, progress);
    }

    /// <summary>Shows the dialog with <paramref name="content"/>; the cancel button only when <paramref name="showCancel"/>.</summary>
    [ScriptMember]
    public static void ShowTip(string content, bool showCancel, Action? callBack, Action? cancel)
    {
        if (GetOrCreate() is not { } screen)
        {
            return;
        }

        screen.OpenTip(content, showCancel, callBack, cancel, LoadingTipState.Message);
    }

    /// <summary>
    /// The update keeps failing: without an answer from the network the network dialog (its confirm goes back to the
    /// login, which runs the update again); otherwise what failed, with <paramref name="retry"/> on confirm. One log
    /// line says what the dialog shows.
    /// </summary>
    public static void ShowFailure(UpdateFailure failure, Action retry)
    {
        ArgumentNullException.ThrowIfNull(failure);
        ArgumentNullException.ThrowIfNull(retry);
        if (GetOrCreate() is not { } screen)
        {
            Log.Error($"{LogLinePrefix}{PacketDownLoadMgr.TitleUpdateFailed}: {failure.Text}");
            return;
        }

        // A request failing again with the same reason leaves the dialog (and the log) as they are.
        if (screen._failureShown && failure == screen._failure)
        {
            return;
        }

        screen._failure = failure;
        if (failure.Kind == UpdateFailureKind.Network)
        {
            screen.OpenNetworkTip(failure.Text);
        }
        else
        {
            var text = PacketDownLoadMgr.TitleUpdateFailed + "\n" + failure.Text + "\n" + RetryHint;
            screen.OpenTip(text, false, retry, null, LoadingTipState.Failure);
            Log.Info($"{LogLinePrefix}dialog: {text.Replace('\n', ' ')}");
        }

        screen._failureShown = true;
    }

    /// <summary>The failure is over: closes the dialog <see cref="ShowFailure"/> opened, if it still shows.</summary>
    public static void CloseFailure()
    {
        if (Instance is { _failureShown: true } screen)
        {
            screen._failureShown = false;
            if (screen.TipState is LoadingTipState.Failure or LoadingTipState.Network)
            {
                screen.CloseTip();
            }
        }
    }

    /// <summary>Hides the window; before the screen exists, creates it with the window hidden.</summary>
    [ScriptMember]
    public static void Clear()
    {
        var screen = Instance ?? GetOrCreate();
        screen?.wnd?.SetActive(false);
    }

    /// <summary>Activates the window if hidden and shows the texts and the fill.</summary>
    [ScriptMember("_SetProgress")]
    public void SetProgress(string title, string content, float progress)
    {
        if (wnd is { ActiveSelf: false })
        {
            wnd.SetActive(true);
        }

        SetText(txt_des, title);
        SetText(txt_progress, content);
        if (slider_fill is not null)
        {
            slider_fill.FillAmount = progress;
        }

        LogTexts(title ?? string.Empty, content ?? string.Empty);
    }

    /// <summary>Shows or hides the slider root.</summary>
    [ScriptMember("_SetSliderActive")]
    public void SetSliderActive(bool active)
    {
        if (slider is not null && slider.ActiveSelf != active)
        {
            slider.SetActive(active);
        }
    }

    [ScriptMember]
    public void OnConfirmClick()
    {
        var action = confirmAction;
        CloseTip();
        action?.Invoke();
    }

    [ScriptMember]
    public void OnCancelClick()
    {
        var action = cancelAction;
        CloseTip();
        action?.Invoke();
    }

    [ScriptMember]
    public void CloseTip()
    {
        tip?.SetActive(false);
        TipState = LoadingTipState.Closed;
        _failureShown = false;
    }

    /// <summary>The quit dialog: confirm quits; cancel brings up the network dialog when there is no internet.</summary>
    public void ShowQuitTip()
    {
        OpenTip(QuitTipText, true, Engine.Application.Quit, () =>
        {
            if (Engine.Application.InternetReachability == NetworkReachability.NotReachable)
            {
                ShowNetworkTip();
            }
        }, LoadingTipState.Quit);
    }

    /// <summary>A socket exception: any but the client's own abort opens the network dialog while the window shows.</summary>
    [ScriptMember]
    public void OnSocketException(int errorCode)
    {
        if (errorCode != SocketAbortedCode && IsWindowActive)
        {
            ShowNetworkTip();
        }
    }

    /// <summary>The twentieth click exactly toggles the log mode and marks the version label; others only count.</summary>
    [ScriptMember]
    public void OnBigButtonClick()
    {
        clickCount++;
        if (clickCount == LogModeClicks)
        {
            var on = SDKTools.OpenOrCloseLogMode();
            SetText(txt_version, VersionLabel(on));
        }
    }

    /// <summary>The network dialog: confirming shows the return to the login, then restarts the game.</summary>
    public void ShowNetworkTip() => OpenNetworkTip(null);

    // Said in the log too, with the reason when there is one, so a run without a window shows the dialog.
    private void OpenNetworkTip(string? reason)
    {
        OpenTip(NetworkTipText, false, () =>
        {
            SetProgress(BackToLoginTitle, string.Empty, 0f, false);
            StartRoutine(RestartAfterDelay());
        }, null, LoadingTipState.Network);
        Log.Info($"{LogLinePrefix}dialog: {NetworkTipText}{(reason is null ? string.Empty : $" ({reason})")}");
    }

    protected override void Awake()
    {
        var services = ClientServices.Of(Context);
        if (IsAlive(services.LoadingTemp) && !ReferenceEquals(services.LoadingTemp, this))
        {
            Log.Warning("UILoadingTemp: a second loading screen was created; the first one stays");
            return;
        }

        services.LoadingTemp = this;
        DontDestroyOnLoad(SceneObject);
        _onSocketException = OnSocketException;
        Messager.AddListenerInt(SocketExceptionEvent, _onSocketException);
        SetText(txt_version, VersionLabel(AppConfig.logenable));
        btn_confirm?.OnClick.AddListener(OnConfirmClick);
        btn_close?.OnClick.AddListener(OnCancelClick);
        btn_big?.OnClick.AddListener(OnBigButtonClick);
    }

    protected override void Update()
    {
        if (!IsWindowActive)
        {
            return;
        }

        // The device's back key asks before leaving the game.
        if (TipState == LoadingTipState.Closed && Context.Input.GetKeyDown(KeyCode.Escape))
        {
            ShowQuitTip();
        }

        var reachability = Context.Application.InternetReachability;
        if (reachability != netState && reachability == NetworkReachability.NotReachable)
        {
            ShowNetworkTip();
        }

        netState = reachability;
    }

    protected override void OnDestroy()
    {
        if (_onSocketException is not null)
        {
            Messager.RemoveListenerInt(SocketExceptionEvent, _onSocketException);
            _onSocketException = null;
        }

        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.LoadingTemp, this))
        {
            services.LoadingTemp = null;
        }
    }

    // Callers refresh the screen every frame: a line for each new title, and for a new detail at most twice a second.
    private void LogTexts(string title, string content)
    {
        if (title == _loggedTitle && content == _loggedContent)
        {
            return;
        }

        var now = Context.Time.RealtimeSinceStartupAsDouble;
        if (title == _loggedTitle && now - _loggedAt < DetailLogIntervalSeconds)
        {
            return;
        }

        _loggedTitle = title;
        _loggedContent = content;
        _loggedAt = now;
        Log.Info(LogLinePrefix + title + (content.Length > 0 ? " " + content : string.Empty));
    }

    private bool IsWindowActive => wnd is { ActiveInHierarchy: true };

    private static string VersionLabel(bool logging) => Engine.Application.Version + (logging ? LogModeMark : string.Empty);

    private static void SetText(Text? text, string? value)
    {
        if (text is not null)
        {
            text.Text = value ?? string.Empty;
        }
    }

    // The first call that needs the screen makes it from the built-in template.
    private static UILoadingTemp? GetOrCreate()
    {
        if (Instance is { } live)
        {
            return live;
        }

        var context = EngineContext.Current;
        var template = context.Resources.Load<Template>(TemplateName);
        if (template is null)
        {
            // Callers refresh the screen every frame; one line says it once.
            var services = ClientServices.Of(context);
            if (!services.MissingTemplateReported)
            {
                services.MissingTemplateReported = true;
                Log.Error($"UILoadingTemp: no built-in template '{TemplateName}'; the loading screen is not shown");
            }

            return null;
        }

        var root = template.Instantiate();
        if (Instance is { } created)
        {
            return created;
        }

        Log.Error($"UILoadingTemp: the template '{TemplateName}' has no UILoadingTemp on its root");
        DestroyImmediate(root);
        return null;
    }

    private void OpenTip(string content, bool showCancel, Action? confirm, Action? cancel, LoadingTipState state)
    {
        tip?.SetActive(true);
        SetText(tip_content, content);
        confirmAction = confirm;
        cancelAction = cancel;
        btn_close?.SceneObject.SetActive(showCancel);
        TipState = state;
    }

    private IEnumerator RestartAfterDelay()
    {
        yield return new WaitForSeconds(RestartDelaySeconds);
        RestartGame();
    }
}
