using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.World;

/// <summary>
/// Where the services the big world drives but does not own plug in: the scene render framework (made on the first
/// scene start, resized by <see cref="BigWorld.SetWH"/>, told the sun when a ground arrives, deleted by the restart),
/// and the audio reset of the restart. Each is optional; an unset one is skipped.
/// </summary>
/// <remarks>Main thread. One per client (<see cref="Core.ClientServices"/>).</remarks>
public sealed class BigWorldHooks
{
    /// <summary>Adds the scene render component to the main camera's object and returns it.</summary>
    public Func<Camera, Behaviour?>? AddSceneRenderer { get; set; }

    /// <summary>Rebuilds the render framework's targets at a new size.</summary>
    public Action<int, int>? ResizeRenderers { get; set; }

    /// <summary>Toggles the height fog of the current scene look.</summary>
    public Action? ToggleHeightFog { get; set; }

    /// <summary>A ground instance arrived; the render framework takes the sun as its shadow light.</summary>
    public Action<SceneObject, Light?>? GroundLoaded { get; set; }

    /// <summary>Restart, first step: destroy every scene render component.</summary>
    public Action? DeleteRenderers { get; set; }

    /// <summary>Restart: reset the audio system (the client's own by default).</summary>
    public Action? ResetAudio { get; set; } = Assets.AudioSystem.Reset;
}
