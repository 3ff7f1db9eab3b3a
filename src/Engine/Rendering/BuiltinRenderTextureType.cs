namespace Waystone.Engine.Rendering;

/// <summary>Targets a command buffer can name without holding a texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>The target the camera renders into (its texture or the screen).</summary>
    CameraTarget = 2,

    /// <summary>Whatever target is bound when the command runs.</summary>
    CurrentActive = 1,
}
