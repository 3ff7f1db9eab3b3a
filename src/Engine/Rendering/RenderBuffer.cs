namespace Waystone.Engine.Rendering;

/// <summary>The colour or depth part of a render texture, for cameras that draw into the parts of two textures.</summary>
public readonly record struct RenderBuffer(RenderTexture? Texture, bool IsDepth);
