using Waystone.Client.Core;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>The scene render framework's part in the big world: made on the first scene, resized, told the sun, deleted on restart.</summary>
/// <remarks>Main thread. The client's boot installs them; a client without them streams its scenes without the framework.</remarks>
public static class SceneRenderHooks
{
    /// <summary>Fills the render framework's hooks of <paramref name="context"/>'s big world that nothing else has taken.</summary>
    public static void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var hooks = ClientServices.Of(context).WorldHooks;
        hooks.AddSceneRenderer ??= CB_Renderer.AddTo;
        hooks.ResizeRenderers ??= Resize;
        hooks.ToggleHeightFog ??= ToggleHeightFog;
        hooks.GroundLoaded ??= GroundLoaded;
        hooks.DeleteRenderers ??= CB_Renderer.DeleteRendererList;
    }

    private static void Resize(int w, int h)
    {
        foreach (var renderer in CB_Renderer.cB_Renderers)
        {
            if (EngineObject.IsAlive(renderer))
            {
                renderer.Scale(w, h);
            }
        }
    }

    private static void ToggleHeightFog()
    {
        if (CB_Renderer.globalSceneData is { } data)
        {
            data.useHeightFog = !data.useHeightFog;
        }
    }

    /// <summary>The ground's scene look follows the scene's sun with its shadows.</summary>
    private static void GroundLoaded(SceneObject ground, Light? sun)
    {
        foreach (var data in ground.GetComponentsInChildren<GlobalSceneData>(true))
        {
            data.shadowLight = sun;
        }
    }
}
