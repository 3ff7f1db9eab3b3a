using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

// The restart: services torn down in reverse order of what depends on them, the scripts told, "Main" loaded again.
public sealed partial class BigWorld
{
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

    private void Restart()
    {
        // The render framework reads the scenes' lights and ground, so it goes before them.
        Hooks.DeleteRenderers?.Invoke();
        Hooks.ResetAudio?.Invoke();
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
