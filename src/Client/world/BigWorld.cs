using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Platform;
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

    // Render list and audio join this order when their services land.
    private void Restart()
    {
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
