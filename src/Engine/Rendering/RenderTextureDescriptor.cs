namespace Waystone.Engine.Rendering;

/// <summary>What a render texture is made of, for matching temporary textures in the pool.</summary>
public readonly record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat Format, int DepthBufferBits, RenderTextureReadWrite ReadWrite = RenderTextureReadWrite.Default);
