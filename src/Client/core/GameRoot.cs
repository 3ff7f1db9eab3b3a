using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// The registry of well-known scene objects, filled by <see cref="Setup"/> at every start-up. Objects are found by
/// name among the active objects of the loaded scenes; one that is missing leaves its member empty.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("GameRoot")]
public class GameRoot
{
    public const string PoolObjectName = "poolObject";
    public const string UICameraName = "UICamera";
    public const string CanvasName = "Canvas";
    public const string HudName = "Hud";
    public const string DirectionalLightName = "Directional light";
    public const string EventSystemName = "EventSystem";
    public const string MyTestEffectName = "MyTestEffect";
    public const string BillBoardName = "BillBoard";
    public const string NameCamName = "NameCam";

    /// <summary>Scripts may make instances; they carry no state.</summary>
    [ScriptMember]
    public GameRoot()
    {
    }

    [ScriptMember(Access = ScriptAccess.Read)]
    public static Transform? UICamera { get; private set; }

    /// <summary>The billboard root; filled from the scene object "BillBoard" when the scene has one.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public static Transform? BillBoard { get; private set; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public static Transform? Canvas { get; private set; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public static Transform? HudLayout { get; private set; }

    /// <summary>The HUD root: the same object as <see cref="HudLayout"/>.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public static Transform? Hud => HudLayout;

    [ScriptMember(Access = ScriptAccess.Read)]
    public static SceneObject? Directional_light { get; private set; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public static Camera? UICam { get; private set; }

    /// <summary>The camera of world-space names; filled from the scene object "NameCam" when the scene has one.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public static Camera? NameCam { get; private set; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public static Camera? mainCamera { get; private set; }

    /// <summary>The main player's transform; scripts set it.</summary>
    [ScriptMember]
    public static Transform? maiPlayer;

    [ScriptMember]
    public static SceneObject? MyTestEffect;

    /// <summary>The UI event system.</summary>
    [ScriptMember]
    public static EventSystem? eventSystem;

    /// <summary>The hidden, inactive parent of parked pool instances; a new object at every <see cref="Setup"/>.</summary>
    [ScriptMember]
    public static SceneObject? poolObject;

    /// <summary>Fills the registry; <paramref name="root"/> is the start-up component's transform.</summary>
    [ScriptMember]
    public static void Setup(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var context = root.Context;
        var scenes = context.Scenes;

        poolObject = new SceneObject(context, PoolObjectName);
        poolObject.SetActive(false);
        MyTestEffect = root.Find(MyTestEffectName)?.SceneObject;
        Canvas = scenes.FindObject(CanvasName)?.Transform;
        UICamera = scenes.FindObject(UICameraName)?.Transform;
        UICam = UICamera?.SceneObject.GetComponent<Camera>();
        Directional_light = scenes.FindObject(DirectionalLightName);
        HudLayout = scenes.FindObject(HudName)?.Transform;
        mainCamera = context.Cameras.Main;
        eventSystem = scenes.FindObject(EventSystemName)?.GetComponent<EventSystem>();

        // Nothing else fills these two; they come from the scene.
        BillBoard = scenes.FindObject(BillBoardName)?.Transform;
        NameCam = scenes.FindObject(NameCamName)?.GetComponent<Camera>();
    }

    /// <summary>The root objects of the active scene.</summary>
    [ScriptMember]
    public static SceneObject[] GetRootObject() => EngineContext.Current.Scenes.ActiveScene.GetRootObjects();

    /// <summary>Empties the registry; <see cref="ClientServices.ResetScriptStatics"/> calls it.</summary>
    internal static void Clear()
    {
        UICamera = BillBoard = Canvas = HudLayout = null;
        Directional_light = null;
        UICam = NameCam = mainCamera = null;
        maiPlayer = null;
        MyTestEffect = null;
        eventSystem = null;
        poolObject = null;
    }
}
