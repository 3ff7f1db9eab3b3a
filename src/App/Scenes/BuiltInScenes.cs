using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.World;
using Waystone.Engine.Audio;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.Video;

namespace Waystone.App.Scenes;

/// <summary>
/// The scenes built into the application, by build index: the intro with its video (0), "Main" with the start-up
/// component and the objects the scene registry looks for (1), and "Mask", loaded additively by start-up (2).
/// Each builder lists its objects top-down.
/// </summary>
public static class BuiltInScenes
{
    // The intro, start-up and the restart ask for "Main" and "Mask" by these indices and names.
    public const int IntroIndex = 0;
    public const int MainIndex = GameStart.MainSceneBuildIndex;
    public const int MaskIndex = 2;

    public const string IntroName = "Intro";
    public const string MainName = BigWorld.MainSceneName;
    public const string MaskName = APPStartup.MaskSceneName;

    public const string MainCameraName = "Main Camera";
    public const string IntroVideoName = "GameStart";
    public const string AudioSystemName = "AudioSystem";

    /// <summary>The object of the start-up component; the Android side sends its messages to this name.</summary>
    public const string StartupObjectName = "APPStartup";

    /// <summary>The intro ships no video, so the player reports its end at once.</summary>
    public const float IntroVideoSeconds = 0f;

    // The UI camera draws after the scene cameras; the name camera between them.
    private const float UICameraDepth = 10f;
    private const float NameCameraDepth = 5f;
    private const float UICameraSize = 5f;

    /// <summary>The main camera's clear colour: a dusk blue that tells a live window from a black one.</summary>
    public static readonly Color MainBackground = new(0.11f, 0.23f, 0.36f);

    public static readonly Color IntroBackground = new(0f, 0f, 0f);

    public static void Register(SceneRegistry registry)
    {
        registry
            .Register(IntroIndex, IntroName, BuildIntro)
            .Register(MainIndex, MainName, BuildMain)
            .Register(MaskIndex, MaskName, BuildMask);
    }

    private static void BuildIntro(Scene scene)
    {
        AddCamera(scene, MainCameraName, IntroBackground);
        var intro = scene.CreateObject(IntroVideoName);
        var video = intro.AddComponent<VideoPlayer>();
        video.ClipLength = IntroVideoSeconds;
        intro.AddComponent<GameStart>().video = video;
    }

    private static void BuildMain(Scene scene)
    {
        AddCamera(scene, MainCameraName, MainBackground).SceneObject.AddComponent<AudioListener>();
        scene.CreateObject(AudioSystemName).AddComponent<AudioSystem>();
        scene.CreateObject(GameRoot.DirectionalLightName);

        var uiCamera = scene.CreateObject(GameRoot.UICameraName);
        uiCamera.Layer = LayerTable.UI;
        var uiCam = uiCamera.AddComponent<Camera>();
        uiCam.Depth = UICameraDepth;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << LayerTable.UI;
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = UICameraSize;

        var nameCamera = scene.CreateObject(GameRoot.NameCamName);
        var nameCam = nameCamera.AddComponent<Camera>();
        nameCam.Depth = NameCameraDepth;
        nameCam.ClearFlags = CameraClearFlags.Depth;

        // World-space names get a layer of their own when they arrive; until then this camera draws nothing.
        nameCam.CullingMask = 0;

        var canvas = scene.CreateRectObject(GameRoot.CanvasName);
        canvas.Layer = LayerTable.UI;
        var uiCanvas = canvas.AddComponent<Canvas>();
        uiCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        uiCanvas.WorldCamera = uiCam;
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent<UIRoot>();
        canvas.CreateChild(GameRoot.HudName).Layer = LayerTable.UI;

        scene.CreateObject(GameRoot.BillBoardName);
        scene.CreateObject(GameRoot.EventSystemName).AddComponent<EventSystem>();

        var startup = scene.CreateObject(StartupObjectName);
        startup.CreateChild(GameRoot.MyTestEffectName);
        startup.AddComponent<APPStartup>();
    }

    private static void BuildMask(Scene scene)
    {
        scene.CreateObject(MaskName);
    }

    private static Camera AddCamera(Scene scene, string name, Color background)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = new Vector3(0f, 1f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }
}
