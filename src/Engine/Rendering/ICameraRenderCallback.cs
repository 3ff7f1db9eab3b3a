namespace Waystone.Engine.Rendering;

/// <summary>
/// Implemented by behaviours on a camera's object that take part in its rendering: before culling, before
/// drawing (after the target is chosen) and after drawing (where post-processing blits to the screen).
/// Only enabled behaviours are called.
/// </summary>
public interface ICameraRenderCallback
{
    void OnPreCull()
    {
    }

    void OnPreRender()
    {
    }

    void OnPostRender()
    {
    }
}
