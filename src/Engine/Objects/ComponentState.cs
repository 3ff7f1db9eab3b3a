namespace Waystone.Engine.Objects;

/// <summary>Where a component is in its life: created, awake (Awake ran), destroyed.</summary>
public enum ComponentState
{
    /// <summary>Attached but its object has not been active in a loaded scene yet.</summary>
    Created = 0,

    /// <summary>Awake ran.</summary>
    Awake = 1,

    /// <summary>OnDestroy ran (or it was removed before waking); it reads as absent.</summary>
    Destroyed = 2,
}
