using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Render;

/// <summary>Keeps a line from its own object to <see cref="p1"/>, every frame.</summary>
/// <remarks>Main thread.</remarks>
public sealed class DrawLineMgr : Behaviour
{
    public LineRenderer? line;
    public Transform? p1;

    protected override void Awake() => line ??= GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (IsAlive(line) && line.PositionCount >= 2 && IsAlive(p1))
        {
            line.SetPosition(0, Transform.Position);
            line.SetPosition(1, p1.Position);
        }
    }
}
