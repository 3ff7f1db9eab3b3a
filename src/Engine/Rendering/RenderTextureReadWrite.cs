namespace Waystone.Engine.Rendering;

/// <summary>The colour space a render texture's values are in; kept for code that sets it, values are not converted.</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}
