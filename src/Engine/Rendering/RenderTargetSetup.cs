using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Where drawing goes: the screen, or the colour part of one render texture with the depth part of the same
/// or another (either may be missing), and the viewport in target pixels.
/// </summary>
public readonly record struct RenderTargetSetup(RenderTexture? Color, RenderTexture? Depth, RectInt Viewport, int Width, int Height)
{
    public bool IsScreen => Color is null && Depth is null;

    public static RenderTargetSetup Screen(int width, int height) => new(null, null, new RectInt(0, 0, width, height), width, height);

    /// <summary>The whole of <paramref name="texture"/> (its colour, and its depth when it has any).</summary>
    public static RenderTargetSetup For(RenderTexture texture) => For(texture, texture);

    public static RenderTargetSetup For(RenderTexture? color, RenderTexture? depth)
    {
        var colorPart = color is { IsDepthFormat: false } ? color : null;
        var depthPart = depth is { IsDepthFormat: true } || depth is { Depth: > 0 } ? depth : null;
        if (color is { IsDepthFormat: true } && depthPart is null)
        {
            depthPart = color;
        }

        var size = colorPart ?? depthPart;
        var width = size?.Width ?? 0;
        var height = size?.Height ?? 0;
        return new RenderTargetSetup(colorPart, depthPart, new RectInt(0, 0, width, height), width, height);
    }

    public string Name => Color?.Name ?? Depth?.Name ?? "screen";
}
