using Waystone.Engine;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>
/// Where the render components take their shaders: from their shader bundle, by bundle path and shader name. A
/// shader bundle registers its shaders with the context's library as it loads, so a shader already loaded is
/// found there at once.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class RenderShaders
{
    /// <summary>The shader <paramref name="shaderName"/> of the bundle <paramref name="bundlePath"/>, or null (logged).</summary>
    public static Shader? Load(EngineContext context, string bundlePath, string shaderName)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Rendering.Shaders.Find(shaderName) is { } shader)
        {
            return shader;
        }

        context.Log.Error($"shader \"{shaderName}\" is not loaded (bundle {bundlePath})");
        return null;
    }
}
