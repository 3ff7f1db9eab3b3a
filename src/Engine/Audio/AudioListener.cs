using Waystone.Engine.Objects;

namespace Waystone.Engine.Audio;

/// <summary>
/// The ears of 3D sound: distances and directions are measured from its object. The first enabled listener is the
/// one heard; without one, 3D sounds are heard from the world origin looking along +Z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of everything heard (0..1).</summary>
    public static float Volume
    {
        get => EngineContext.Current.Audio.Volume;
        set => EngineContext.Current.Audio.Volume = value;
    }

    /// <summary>Holds every source where it is.</summary>
    public static bool Pause
    {
        get => EngineContext.Current.Audio.Paused;
        set => EngineContext.Current.Audio.Paused = value;
    }

    protected override void OnEnable() => Context.Audio.AddListener(this);

    protected override void OnDisable() => Context.Audio.RemoveListener(this);
}
