/*
 * Forwards each call to the Rendering of EngineContext.Current and keeps no state of its own. The
 * context is looked up anew at every call, so the same call acts on whichever context is current
 * at that moment.
 */
using Waystone.Engine.Assets;

namespace Waystone.Engine.Rendering;

/// <summary>Blits, command buffers and render targets of the current context (static style).</summary>
public static class Graphics
{
    public static void Blit(Texture? source, RenderTexture? destination) => EngineContext.Current.Rendering.Blit(source, destination);

    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1) =>
        EngineContext.Current.Rendering.Blit(source, destination, material, pass);

    public static void ExecuteCommandBuffer(CommandBuffer buffer) => EngineContext.Current.Rendering.ExecuteCommandBuffer(buffer);

    public static void SetRenderTarget(RenderTexture? texture) => EngineContext.Current.Rendering.SetRenderTarget(texture);
}
