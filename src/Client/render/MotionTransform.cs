using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Render;

/// <summary>Simple motion every frame: a move and a turn in its own space, or a sine sway of its local position.</summary>
/// <remarks>Main thread.</remarks>
public sealed class MotionTransform : Behaviour
{
    public const float DefaultFrequency = 5f;

    /// <summary>Carried with the template; the motion starts at once.</summary>
    public Vector3 delayTime;

    /// <summary>Carried with the template; not read.</summary>
    public Vector3 lifeTime;

    /// <summary>Units a second along its own axes.</summary>
    public Vector3 moveSpeed;

    /// <summary>Degrees a second about its own axes.</summary>
    public Vector3 rotateSpeed;

    /// <summary>When not zero, the local position swings sin(time × frequency) × this.</summary>
    public Vector3 sinRange;

    public float frequency = DefaultFrequency;

    protected override void Update()
    {
        var dt = Context.Time.DeltaTime;
        Transform.Translate(moveSpeed * dt, Space.Self);
        Transform.Rotate(rotateSpeed * dt, Space.Self);
        if (sinRange != Vector3.Zero)
        {
            Transform.LocalPosition = MathF.Sin(Context.Time.GameTime * frequency) * sinRange;
        }
    }
}
