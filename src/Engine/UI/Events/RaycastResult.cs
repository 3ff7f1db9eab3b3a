using System.Numerics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.UI.Events;

/// <summary>One hit of a UI raycast. Results come nearest first; <see cref="Index"/> is the place in that order.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject { get; set; }

    public GraphicRaycaster? Module { get; set; }

    public float Distance { get; set; }

    public int Index { get; set; }

    /// <summary>Drawing order inside its canvas; higher draws later, on top.</summary>
    public int Depth { get; set; }

    public int SortingOrder { get; set; }

    public Vector2 ScreenPosition { get; set; }

    public readonly bool IsValid => Module is not null && EngineObject.IsAlive(SceneObject);

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "(none)";
}
