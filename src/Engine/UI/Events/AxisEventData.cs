using System.Numerics;

namespace Waystone.Engine.UI.Events;

/// <summary>A navigation key press: its direction and raw vector.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    public Vector2 MoveVector { get; set; }
}
