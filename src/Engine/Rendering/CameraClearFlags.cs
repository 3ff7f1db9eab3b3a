namespace Waystone.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky; until a sky is drawn, the background colour stands in.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
