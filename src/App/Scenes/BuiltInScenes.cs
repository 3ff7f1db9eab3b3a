using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;

namespace Waystone.App.Scenes;

/// <summary>
/// The scenes built into the application, by build index. Each builder lists its objects top-down; to add
/// one, create it on the scene and add its components, as "Main" does.
/// </summary>
public static class BuiltInScenes
{
    public const int IntroIndex = 0;
    public const int MainIndex = 1;
    public const int MaskIndex = 2;

    public const string IntroName = "Intro";
    public const string MainName = "Main";
    public const string MaskName = "Mask";

    public const string MainCameraName = "Main Camera";
    public const string PlaceholderName = "Placeholder";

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
    }

    private static void BuildMain(Scene scene)
    {
        AddCamera(scene, MainCameraName, MainBackground);

        // The start-up component joins this scene with the application core.
        scene.CreateObject(PlaceholderName).AddComponent<PlaceholderBehaviour>();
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
