using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Render;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// The big world as start-up and the restart see it, and the cache of loaded grids. Scene records and streaming
/// come with the big-world issue; this first form keeps the statics start-up touches, the grid cache, the
/// per-frame step (no scene is ever current yet) and the restart, with the steps of services that have not
/// landed left out.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("BigWorld")]
public sealed class BigWorld
{
    /// <summary><see cref="EnterType"/> of a restart of the game (with logout).</summary>
    public const int EnterRestartGame = 1;

    /// <summary><see cref="EnterType"/> of a return to role selection.</summary>
    public const int EnterSelectRole = 2;

    public const string MainSceneName = "Main";

    /// <summary>The grids loaded by <see cref="GetMapGrid"/>, by map id; they stay for the rest of the process.</summary>
    public readonly Dictionary<int, MapGrid> mapgrid_dic = [];

    [ScriptMember]
    public BigWorld()
    {
    }

    /// <summary>The shared service, created on first use.</summary>
    [ScriptMember]
    public static BigWorld Instance
    {
        get => ClientServices.Current.World ??= new BigWorld();
        set => ClientServices.Current.World = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Why the game was last restarted: 1 restart (with logout), 2 back to role selection.</summary>
    [ScriptMember]
    public static int EnterType
    {
        get => ClientServices.Current.EnterType;
        set => ClientServices.Current.EnterType = value;
    }

    /// <summary>True from a restart until the start-up component starts again; bundles finishing meanwhile are dropped.</summary>
    public static bool ResetValue
    {
        get => ClientServices.Current.ResetValue;
        set => ClientServices.Current.ResetValue = value;
    }

    /// <summary>Global switch of the characters' shadows; the scene render component reads it every frame.</summary>
    [ScriptMember]
    public static bool showShadow
    {
        get => ClientServices.Current.ShowShadow;
        set => ClientServices.Current.ShowShadow = value;
    }

    /// <summary>Global switch of bloom, for the scene render component and the UI bloom cameras.</summary>
    [ScriptMember]
    public static bool showBloom
    {
        get => ClientServices.Current.ShowBloom;
        set => ClientServices.Current.ShowBloom = value;
    }

    /// <summary>The width last given to <see cref="SetWH"/>; 0 until then (the framework then follows the screen).</summary>
    [ScriptMember]
    public static int widht
    {
        get => ClientServices.Current.WorldWidth;
        set => ClientServices.Current.WorldWidth = value;
    }

    /// <summary>The height last given to <see cref="SetWH"/>; 0 until then.</summary>
    [ScriptMember]
    public static int height
    {
        get => ClientServices.Current.WorldHeight;
        set => ClientServices.Current.WorldHeight = value;
    }

    [ScriptMember]
    public void GlobalShadow(bool enable) => showShadow = enable;

    [ScriptMember]
    public void GlobalBloom(bool enable) => showBloom = enable;

    /// <summary>
    /// Stores the render size and tells the scene render components to rebuild their targets at it. A desktop
    /// window keeps the size its user gives it, so the screen itself is not resized here.
    /// </summary>
    [ScriptMember]
    public void SetWH(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > Engine.Rendering.RenderTexture.MaxSize || h > Engine.Rendering.RenderTexture.MaxSize)
        {
            EngineContext.Current.Log.Warning($"SetWH: {w} x {h} is not a render size; kept {widht} x {height}");
            return;
        }

        widht = w;
        height = h;
        foreach (var renderer in CB_Renderer.cB_Renderers)
        {
            if (Engine.Objects.EngineObject.IsAlive(renderer))
            {
                renderer.Scale(w, h);
            }
        }
    }

    /// <summary>Switches the height fog of the current scene look on or off.</summary>
    [ScriptMember]
    public void SetHeightFogActive()
    {
        if (CB_Renderer.globalSceneData is { } data)
        {
            data.useHeightFog = !data.useHeightFog;
        }
    }

    /// <summary>
    /// The scene render component of <paramref name="mainCamera"/>: the one already on its object, or a new one whose
    /// shadow camera draws the character layers. Scene start calls it when the first scene opens.
    /// </summary>
    public static CB_Renderer AddSceneRenderer(Engine.Rendering.Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        var renderer = mainCamera.SceneObject.GetComponent<CB_Renderer>() ?? mainCamera.SceneObject.AddComponent<CB_Renderer>();
        renderer.shadowCamera?.SetCullingMask(mainCamera.Context.Layers.GetMask(ShadowCamera.CharacterLayers));
        return renderer;
    }

    /// <summary>
    /// The grid of map <paramref name="CurMapID"/>: loaded from its data files on the first request, then the same
    /// grid. Null, and nothing kept, when its grid file is missing or the size is refused.
    /// </summary>
    [ScriptMember]
    public MapGrid? GetMapGrid(int CurMapID, int width, int height)
    {
        if (mapgrid_dic.TryGetValue(CurMapID, out var grid))
        {
            return grid;
        }

        grid = MapGridLoader.Load(CurMapID, width, height);
        if (grid is not null)
        {
            mapgrid_dic[CurMapID] = grid;
        }

        return grid;
    }

    /// <summary>The per-frame step, called by the start-up component every frame; with no current scene it has nothing to stream.</summary>
    public void ClearSceneInfo()
    {
    }

    /// <summary>The start-up component was destroyed; no effect.</summary>
    public void OnDestroyEvent()
    {
    }

    /// <summary>Clears every stored scene; none are stored before the big world lands.</summary>
    public void Reset()
    {
    }

    [ScriptMember]
    public void RestartGame()
    {
        EnterType = EnterRestartGame;
        Restart();
    }

    [ScriptMember]
    public void RestartSelectRole()
    {
        EnterType = EnterSelectRole;
        Restart();
    }

    // Audio joins this order when its service lands.
    private void Restart()
    {
        CB_Renderer.DeleteRendererList();
        Reset();
        MainThreadDispatcher.Delete();

        // The next start-up runs the whole update again on a new manager (a live one would only keep its callback).
        PacketDownLoadMgr.Current?.Reset();
        ScenePoolMgr.ClearCallBack();
        if (EnterType == EnterRestartGame)
        {
            SDKRoot.Instance.Logout();
        }

        SDKRoot.Instance.RemoveListener();
        APPStartup.Instance?.RestartGame();
        ResetValue = true;

        var scenes = EngineContext.Current.Scenes;
        var unload = scenes.UnloadSceneAsync(MainSceneName);
        if (unload is null)
        {
            // "Main" is the only loaded scene (or not loaded): a single load replaces whatever is there.
            scenes.LoadSceneAsync(MainSceneName);
            return;
        }

        unload.Completed += _ => scenes.LoadSceneAsync(MainSceneName);
    }
}
