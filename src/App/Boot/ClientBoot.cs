using Waystone.App.Scenes;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Engine;

namespace Waystone.App.Boot;

/// <summary>
/// Joins the client to a new engine context: its component types for templates, the Java-side messages to
/// scene objects, the development script folder, the built-in scenes, and the intro scene that starts it all.
/// Dispose it before the context.
/// </summary>
public sealed class ClientBoot : IDisposable
{
    private readonly SceneMessageSink _messages;
    private readonly IDisposable? _suspendHook;
    private readonly LogTrigger? _suspendTrigger;
    private int? _suspendFrame;
    private IDisposable? _safeAreaHook;

    public ClientBoot(EngineContext context, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(options);
        context.ComponentTypes.RegisterAssembly(typeof(APPStartup).Assembly);
        BuiltInScenes.Register(context.Scenes.Registry);
        Waystone.Client.Render.SceneRenderHooks.Install(context);

        _messages = new SceneMessageSink(context);
        AndroidHost.Current.MessageSink = _messages;

        // Set every run, so an earlier run in the same process leaves no folder behind.
        ScriptBundle.SourceFolder = options.ScriptsPath;
        if (options.ScriptsPath is { } folder)
        {
            context.Log.Info($"scripts: bundle mode reads the sources under '{folder}'");
        }

        _suspendFrame = options.SuspendAtFrame;
        if (options.SuspendAfter is { } pattern)
        {
            _suspendTrigger = new LogTrigger(context, pattern, () => _suspendFrame = context.Time.FrameCount + 1);
        }

        if (_suspendFrame is not null || _suspendTrigger is not null)
        {
            _suspendHook = context.AddFrameHook(FramePhase.Input, () => Suspend(context, _suspendFrame));
        }

        if (options.SafeArea is { } safe)
        {
            context.Screen.SafeArea = safe;
            _safeAreaHook = context.AddFrameHook(FramePhase.Input, () => PadForSafeArea(context));
        }
    }

    /// <summary>Loads the intro scene, which plays its video and then loads "Main".</summary>
    public static void Start(EngineContext context) => context.Scenes.LoadScene(BuiltInScenes.IntroIndex);

    public void Dispose()
    {
        _suspendHook?.Dispose();
        _safeAreaHook?.Dispose();
        _suspendTrigger?.Dispose();
        if (ReferenceEquals(AndroidHost.Current.MessageSink, _messages))
        {
            AndroidHost.Current.MessageSink = null;
        }

        _messages.Dispose();
    }

    // Once the UI root is up, its canvas scale turns the inset into canvas units; the adapters then pad by it.
    private void PadForSafeArea(EngineContext context)
    {
        if (GameRoot.Canvas is null)
        {
            return;
        }

        var off = Client.UI.ScreenAdapter.SetOffFromSafeArea();
        context.Log.Info($"safe area {context.Screen.SafeArea}: the UI is padded {off} canvas units on the notch side");
        _safeAreaHook?.Dispose();
        _safeAreaHook = null;
    }

    // Going to the background loses focus and pauses; coming back resumes and regains focus.
    private static void Suspend(EngineContext context, int? frame)
    {
        if (frame is null)
        {
            return;
        }

        var now = context.Time.FrameCount;
        if (now == frame)
        {
            context.Log.Info("suspend: the app goes to the background");
            context.SendApplicationFocus(false);
            context.SendApplicationPause(true);
        }
        else if (now == frame + 1)
        {
            context.Log.Info("suspend: the app comes back");
            context.SendApplicationPause(false);
            context.SendApplicationFocus(true);
        }
    }
}
