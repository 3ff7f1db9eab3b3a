using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Input;
using Waystone.Engine.Scenes;

namespace Waystone.Client.Tests.Update;

public sealed class UILoadingTempTests : IDisposable
{
    private readonly TestEnvironment _env;
    private int _restarts;

    public UILoadingTempTests()
    {
        _env = new TestEnvironment();
        _env.Context.Application.Version = "1.2.3";
        LoadingScreenTemplate.Register(_env.Context);
        UILoadingTemp.RestartGame = () => _restarts++;
    }

    public void Dispose()
    {
        _env.Dispose();
    }

    private static UILoadingTemp Screen => UILoadingTemp.Instance ?? throw new InvalidOperationException("no loading screen");

    [Fact]
    public void SetProgress_CreatesOneScreenThatOutlivesSceneLoads()
    {
        UILoadingTemp.SetProgress("正在初始化...", "", 0f, false);
        var first = Screen;
        UILoadingTemp.SetProgress("正在更新資源包", "1.50 M / 3.00M", 0.5f, true);

        Assert.Same(first, Screen);
        Assert.Equal("正在更新資源包", first.txt_des!.Text);
        Assert.Equal("1.50 M / 3.00M", first.txt_progress!.Text);
        Assert.Equal(0.5f, first.slider_fill!.FillAmount);
        Assert.True(first.slider!.ActiveSelf);
        Assert.Equal("1.2.3", first.txt_version!.Text);

        _env.Context.Scenes.Registry.Register(7, "Other", _ => { });
        _env.Context.Scenes.LoadScene("Other");
        _env.Step();
        Assert.Same(first, UILoadingTemp.Instance);
        Assert.True(first.wnd!.ActiveInHierarchy);
    }

    [Fact]
    public void SetProgress_EveryFrame_LogsEachNewTitle_AndAFastChangingDetailOnlyNowAndThen()
    {
        var lines = new List<string>();
        _env.Context.Log.MessageLogged += e =>
        {
            if (e.Message.StartsWith(UILoadingTemp.LogLinePrefix, StringComparison.Ordinal))
            {
                lines.Add(e.Message);
            }
        };

        UILoadingTemp.SetProgress("下載版本文件", "", 0f, false);
        UILoadingTemp.SetProgress("下載版本文件", "", 0f, false);
        // A new counter every frame for one second and a half.
        for (var i = 0; i < 90; i++)
        {
            UILoadingTemp.SetProgress("正在更新資源包", $"{i / 100.0:0.00} M / 2.00M", i / 90f, true);
            _env.Step();
        }

        UILoadingTemp.SetProgress("對比版本文件", "1/2", 0.5f, false);

        Assert.Equal(
            [
                "loading screen: 下載版本文件",
                "loading screen: 正在更新資源包 0.00 M / 2.00M",
                "loading screen: 正在更新資源包 0.30 M / 2.00M",
                "loading screen: 正在更新資源包 0.60 M / 2.00M",
                "loading screen: 對比版本文件 1/2",
            ],
            lines);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void SetProgress_ShowsOrHidesTheSlider(bool showSlider, bool expected)
    {
        UILoadingTemp.SetProgress("a", "b", 0f, !showSlider);
        UILoadingTemp.SetProgress("a", "b", 0f, showSlider);
        Assert.Equal(expected, Screen.slider!.ActiveSelf);
    }

    [Fact]
    public void Clear_BeforeAnyScreen_CreatesItHidden_AndSetProgressShowsItAgain()
    {
        UILoadingTemp.Clear();

        Assert.NotNull(UILoadingTemp.Instance);
        Assert.False(Screen.wnd!.ActiveSelf);

        UILoadingTemp.SetProgress("返回登录", "", 0f, false);
        Assert.True(Screen.wnd!.ActiveSelf);
        UILoadingTemp.Clear();
        Assert.False(Screen.wnd!.ActiveSelf);
    }

    [Fact]
    public void ShowTip_ConfirmAndCancel_CloseFirstThenRunTheirAction()
    {
        var seen = new List<string>();
        UILoadingTemp.ShowTip("内容", true, () => seen.Add("confirm:" + Screen.tip!.ActiveSelf), () => seen.Add("cancel:" + Screen.tip!.ActiveSelf));

        Assert.True(Screen.tip!.ActiveSelf);
        Assert.Equal("内容", Screen.tip_content!.Text);
        Assert.True(Screen.btn_close!.SceneObject.ActiveSelf);
        Screen.btn_confirm!.OnClick.Invoke();

        UILoadingTemp.ShowTip("再来", false, () => seen.Add("confirm2"), () => seen.Add("cancel2"));
        Assert.False(Screen.btn_close!.SceneObject.ActiveSelf);
        Screen.OnCancelClick();

        Assert.Equal(["confirm:False", "cancel2"], seen);
        Assert.Equal(LoadingTipState.Closed, Screen.TipState);
    }

    [Theory]
    [InlineData(19, false, "1.2.3")]
    [InlineData(20, true, "1.2.3.")]
    [InlineData(21, true, "1.2.3.")]
    public void OnBigButtonClick_TheTwentiethClickAloneTogglesTheLogMode(int clicks, bool consoleOn, string label)
    {
        UILoadingTemp.SetProgress("", "", 0f, false);
        for (var i = 0; i < clicks; i++)
        {
            Screen.btn_big!.OnClick.Invoke();
        }

        Assert.Equal(consoleOn, _env.Context.Settings.HasKey(SDKTools.DebugConsoleKey));
        Assert.Equal(label, Screen.txt_version!.Text);
    }

    [Fact]
    public void VersionLabel_MarksAnEnabledLog()
    {
        AppConfig.logenable = true;
        UILoadingTemp.SetProgress("", "", 0f, false);
        Assert.Equal("1.2.3.", Screen.txt_version!.Text);
    }

    [Theory]
    [InlineData(995, true, LoadingTipState.Closed)]
    [InlineData(10054, true, LoadingTipState.Network)]
    [InlineData(10054, false, LoadingTipState.Closed)]
    [InlineData(-1, true, LoadingTipState.Network)]
    public void SocketException_OpensTheNetworkDialogOnlyForOtherCodesWhileTheWindowShows(int code, bool windowShown, LoadingTipState expected)
    {
        UILoadingTemp.SetProgress("", "", 0f, false);
        if (!windowShown)
        {
            UILoadingTemp.Clear();
        }

        Messager.BroadcastInt(UILoadingTemp.SocketExceptionEvent, code);

        Assert.Equal(expected, Screen.TipState);
        Assert.Equal(expected != LoadingTipState.Closed, Screen.tip!.ActiveSelf);
        if (expected == LoadingTipState.Network)
        {
            Assert.Equal(UILoadingTemp.NetworkTipText, Screen.tip_content!.Text);
            Assert.False(Screen.btn_close!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void NetworkLoss_OpensTheDialogOnce_AndConfirmRestartsHalfASecondAfterShowingTheReturn()
    {
        UILoadingTemp.SetProgress("正在更新資源包", "x", 0.4f, true);
        _env.Step();
        _env.Context.Application.InternetReachability = NetworkReachability.NotReachable;
        _env.Step();
        Assert.Equal(LoadingTipState.Network, Screen.TipState);

        // Still unreachable: the dialog is not opened again once closed.
        Screen.CloseTip();
        _env.Step();
        Assert.Equal(LoadingTipState.Closed, Screen.TipState);

        Screen.ShowNetworkTip();
        Screen.OnConfirmClick();
        Assert.Equal(UILoadingTemp.BackToLoginTitle, Screen.txt_des!.Text);
        Assert.Equal(string.Empty, Screen.txt_progress!.Text);
        Assert.False(Screen.slider!.ActiveSelf);
        _env.Step(0.3);
        Assert.Equal(0, _restarts);
        _env.Step(0.3);
        Assert.Equal(1, _restarts);
        _env.Frames(30);
        Assert.Equal(1, _restarts);
    }

    [Fact]
    public void NetworkLoss_WhileTheWindowIsHidden_OpensNothing()
    {
        UILoadingTemp.Clear();
        _env.Step();
        _env.Context.Application.InternetReachability = NetworkReachability.NotReachable;
        _env.Frames(3);
        Assert.Equal(LoadingTipState.Closed, Screen.TipState);
    }

    [Fact]
    public void QuitTip_ConfirmQuits_CancelOffersTheReturnWithoutNetwork()
    {
        UILoadingTemp.SetProgress("", "", 0f, false);
        _env.Context.Input.SetKey(KeyCode.Escape, true);
        _env.Step();
        Assert.True(Screen.isQuitTipShow);
        Assert.Equal(UILoadingTemp.QuitTipText, Screen.tip_content!.Text);
        Assert.True(Screen.btn_close!.SceneObject.ActiveSelf);

        _env.Context.Application.InternetReachability = NetworkReachability.NotReachable;
        Screen.OnCancelClick();
        Assert.Equal(LoadingTipState.Network, Screen.TipState);

        Screen.ShowQuitTip();
        Assert.False(_env.Context.Application.IsQuitRequested);
        Screen.OnConfirmClick();
        Assert.True(_env.Context.Application.IsQuitRequested);
        Assert.False(Screen.isQuitTipShow);
    }

    [Fact]
    public void WithoutTheTemplate_SaysSoOnce_AndCallsDoNothing()
    {
        _env.Context.Resources.Register(UILoadingTemp.TemplateName, c => new Waystone.Engine.Assets.Texture2D(c, 1, 1));

        UILoadingTemp.SetProgress("a", "b", 0f, false);
        UILoadingTemp.ShowTip("c", true, null, null);
        UILoadingTemp.Clear();

        Assert.Null(UILoadingTemp.Instance);
        Assert.Single(_env.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("progress_g", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyedScreen_StopsListening_AndTheNextCallMakesANewOne()
    {
        UILoadingTemp.SetProgress("", "", 0f, false);
        var first = Screen;
        Waystone.Engine.Objects.EngineObject.DestroyImmediate(first.SceneObject);

        Assert.Null(UILoadingTemp.Instance);
        Assert.False(Messager.eventDic.ContainsKey(UILoadingTemp.SocketExceptionEvent));

        UILoadingTemp.SetProgress("again", "", 0f, false);
        Assert.NotSame(first, Screen);
        Assert.Equal("again", Screen.txt_des!.Text);
    }
}
