using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Bench.World;

/// <summary>
/// The least a walker component can do in this engine: move its transform along its route's cell centres at a
/// fixed speed on the unscaled frame time, back and forth, snapping within the controller's arrival distance.
/// No queue, no callbacks, no turning.
/// </summary>
public sealed class BareWalker : Behaviour
{
    private Vector3[] _route = [];
    private int _next = 1;
    private int _step = 1;

    public float Speed { get; set; }

    public void Walk(Vector3[] route)
    {
        _route = route;
        Transform.Position = route[0];
    }

    protected override void Update()
    {
        var transform = Transform;
        var target = _route[_next];
        var position = VectorMath.MoveTowards(transform.Position, target, Speed * Context.Time.UnscaledDeltaTime);
        if (Vector3.Distance(position, target) < MoveControllerClass.ArriveDistance)
        {
            position = target;
            if ((uint)(_next + _step) >= (uint)_route.Length)
            {
                _step = -_step;
            }

            _next += _step;
        }

        transform.Position = position;
    }
}
