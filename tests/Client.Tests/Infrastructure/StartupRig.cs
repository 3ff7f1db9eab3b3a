using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.UI.Events;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// The main scene of the App in a test context ("Main" with the start-up object and the objects the registry
/// finds, and "Mask"), scripts served from memory through the bundle-mode reader, and an SDK root the test drives.
/// Scripts report with <c>rec(format, ...)</c>, which writes a free-form logger line that <see cref="Recorded"/> reads back.
/// </summary>
public sealed class StartupRig
{
    public const string MainScene = "Main";
    public const string MaskScene = "Mask";
    public const string StartupObjectName = "APPStartup";

    /// <summary>Defines the recorder every test script uses.</summary>
    public const string MainScript = """
        function rec(fmt, ...) Loger.Custom("rec", string.format(fmt, ...), "white") end
        """;

    /// <summary>An entry class that records every call it receives, with its argument count.</summary>
    public const string RecordingGameApp = """
        GameApp = {}
        GameApp.__index = GameApp
        function GameApp.new(cls, ...)
            rec("new %s %d", tostring(cls == GameApp), select('#', ...))
            return setmetatable({}, cls)
        end
        function GameApp:StartUp(...)
            rec("StartUp %s %s %d", tostring(self.transform ~= nil), tostring(self.sceneObject ~= nil), select('#', ...))
        end
        function GameApp:OnTick(n, ...) rec("OnTick %s %s", tostring(n), math.type(n)) end
        function GameApp:OnApplicationFocus(focus) rec("OnApplicationFocus %s", tostring(focus)) end
        function GameApp:OnApplicationQuit(...) rec("OnApplicationQuit %s %d", tostring((...)), select('#', ...)) end
        function GameApp:RestartGame(...) rec("RestartGame %d", select('#', ...)) end
        function GameApp:RestartSelectRole(...) rec("RestartSelectRole %d", select('#', ...)) end
        """;

    /// <param name="realUpdate">
    /// Run the client's own update instead: the channel adapter, the configuration request, the download manager and
    /// its data files (the test serves them, see <see cref="UpdateContent"/>); <see cref="Files"/> and <see cref="Sdk"/> are then unused.
    /// </param>
    public StartupRig(TestEnvironment env, string? gameApp = RecordingGameApp, bool realUpdate = false)
    {
        Env = env;
        Files = new MemoryDataFiles().AddScript("Main", MainScript);
        if (gameApp is not null)
        {
            Files.AddScript("Mgr/GameApp", gameApp);
        }

        if (!realUpdate)
        {
            Files.Install();
            SDKRoot.SetInstanceForTests(Sdk);
        }

        LoadingScreenTemplate.Register(env.Context);
        env.Context.Scenes.Registry
            .Register(1, MainScene, BuildMain)
            .Register(2, MaskScene, scene => scene.CreateObject(MaskScene));
    }

    public TestEnvironment Env { get; }

    public MemoryDataFiles Files { get; }

    public ManualUpdateSdk Sdk { get; } = new() { FinishAtOnce = true };

    /// <summary>Called at the end of every build of "Main", to add what a test needs.</summary>
    public Action<Scene>? ExtendMain { get; set; }

    /// <summary>The live start-up component.</summary>
    public APPStartup Startup => APPStartup.Instance ?? throw new InvalidOperationException("no live start-up component");

    /// <summary>What the scripts recorded, in order.</summary>
    public IReadOnlyList<string> Recorded => ScriptRecords.Read(Env);

    /// <summary>Loads "Main" (its start-up component wakes at once) and runs one frame, in which it starts.</summary>
    public StartupRig Boot()
    {
        Env.Context.Scenes.LoadScene(MainScene);
        Env.Step();
        return this;
    }

    private void BuildMain(Scene scene)
    {
        var mainCamera = scene.CreateObject("Main Camera");
        mainCamera.Tag = Camera.MainCameraTag;
        mainCamera.AddComponent<Camera>();
        scene.CreateObject(GameRoot.DirectionalLightName);
        scene.CreateObject(GameRoot.UICameraName).AddComponent<Camera>().Depth = 10f;
        var canvas = scene.CreateRectObject(GameRoot.CanvasName);
        canvas.AddComponent<UIRoot>();
        canvas.CreateChild(GameRoot.HudName);
        scene.CreateObject(GameRoot.EventSystemName).AddComponent<EventSystem>();
        var startup = scene.CreateObject(StartupObjectName);
        startup.CreateChild(GameRoot.MyTestEffectName);
        startup.AddComponent<APPStartup>();
        ExtendMain?.Invoke(scene);
    }
}
