using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// The main camera rig: it follows a transform at an offset (at once, by interpolation or by critically damped
/// smoothing, on scaled or unscaled time), optionally turns to look at it, and optionally keeps the ground it
/// shows inside the map's bounds. The first rig that starts fixes the render resolution.
/// </summary>
/// <remarks>Main thread; follows in the late update, after the characters moved.</remarks>
[ScriptClass("CamerResou")]
public sealed class CamerResou : Behaviour
{
    /// <summary>A rig farther than this from its goal, horizontally, jumps there.</summary>
    public const float JumpDistance = 2f;

    public const int TypeJump = 0;
    public const int TypeLerpUnscaled = 1;
    public const int TypeSmoothUnscaled = 2;
    public const int TypeLerpScaled = 3;
    public const int TypeSmoothScaled = 4;

    public static readonly Vector3 DefaultOffset = new(0f, 11.5f, -15f);

    // The four corners of the view, in viewport coordinates.
    private static readonly Vector2[] s_corners = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One];

    /// <summary>Rig position relative to the followed transform.</summary>
    [ScriptMember]
    public Vector3 offset = DefaultOffset;

    /// <summary>The followed transform; a destroyed one ends the follow and the rig stays where it is.</summary>
    [ScriptMember]
    public Transform? tf;

    /// <summary>Follow rate (see <see cref="type"/>).</summary>
    [ScriptMember]
    public float followSpeed;

    /// <summary>Velocity state of the damped follow.</summary>
    public Vector3 smoothDir;

    /// <summary>0 jump, 1 interpolate on unscaled time, 2 damp on unscaled time, 3 and 4 the same on scaled time; other values hold still.</summary>
    [ScriptMember]
    public int type;

    /// <summary>Turn the rig to look at the followed point raised by <see cref="lookHeight"/>.</summary>
    [ScriptMember]
    public bool lookAtTarget;

    [ScriptMember]
    public float lookHeight;

    private bool _useBounds;
    private Vector2 _boundsMin;
    private Vector2 _boundsMax;

    /// <summary>Render width fixed by the first rig that started; 0 before.</summary>
    [ScriptMember]
    public static int W
    {
        get => ClientServices.Current.RenderWidth;
        set => ClientServices.Current.RenderWidth = value;
    }

    [ScriptMember]
    public static int H
    {
        get => ClientServices.Current.RenderHeight;
        set => ClientServices.Current.RenderHeight = value;
    }

    /// <summary>The rig that started last.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public static CamerResou? Instance => ClientServices.Current.CameraRig is { IsDestroyed: false } rig ? rig : null;

    /// <summary>The ground the view shows stays inside the world rectangle from (minX, minZ) to (maxX, maxZ).</summary>
    [ScriptMember]
    public void SetBounds(float minX, float minZ, float maxX, float maxZ)
    {
        if (!(minX <= maxX && minZ <= maxZ))
        {
            throw new ArgumentException($"bounds ({minX}, {minZ}) to ({maxX}, {maxZ}) are not in order");
        }

        _useBounds = true;
        _boundsMin = new Vector2(minX, minZ);
        _boundsMax = new Vector2(maxX, maxZ);
    }

    /// <summary>The bounds of a map: its cells span X from −Width/2 to Width/2 and Z from −Height/2 to Height/2.</summary>
    [ScriptMember]
    public void SetBounds(MapGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        SetBounds(-grid.OffsetX, -grid.OffsetZ, grid.OffsetX, grid.OffsetZ);
    }

    [ScriptMember]
    public void ClearBounds() => _useBounds = false;

    /// <summary>Sets the main camera's vertical field of view, degrees.</summary>
    [ScriptMember]
    public void SetMainCameraFieldOfView(float field)
    {
        if (Context.Cameras.Main is { } main)
        {
            main.FieldOfView = field;
        }
    }

    protected override void Start()
    {
        ClientServices.Of(Context).CameraRig = this;
        if (W == 0)
        {
            W = Context.Screen.Width;
            H = Context.Screen.Height;
        }
    }

    protected override void LateUpdate()
    {
        if (tf is null)
        {
            return;
        }

        if (tf.IsDestroyed)
        {
            tf = null;
            return;
        }

        var focus = tf.Position;
        var goal = focus + offset;
        var rig = Transform;
        if (lookAtTarget)
        {
            var look = -offset + new Vector3(0f, lookHeight, 0f);
            if (look.LengthSquared() > 0f)
            {
                rig.Rotation = QuaternionMath.LookRotation(look, Vector3.UnitY);
            }
        }

        if (_useBounds)
        {
            goal = KeepInBounds(goal, focus);
        }

        var time = Context.Time;
        var position = rig.Position;
        position = type switch
        {
            TypeJump => goal,
            TypeLerpUnscaled => VectorMath.Lerp(position, goal, time.UnscaledDeltaTime * followSpeed),
            TypeSmoothUnscaled => VectorMath.SmoothDamp(position, goal, ref smoothDir, time.UnscaledDeltaTime * followSpeed, time.UnscaledDeltaTime),
            TypeLerpScaled => VectorMath.Lerp(position, goal, time.DeltaTime * followSpeed),
            TypeSmoothScaled => VectorMath.SmoothDamp(position, goal, ref smoothDir, time.DeltaTime * followSpeed, time.DeltaTime),
            _ => position,
        };

        var apart = new Vector2(position.X - goal.X, position.Z - goal.Z);
        rig.Position = apart.Length() > JumpDistance ? goal : position;
    }

    /// <summary>
    /// Moves the goal so that the ground the camera would see from it (at the focus's height) lies inside the
    /// bounds; centred on an axis where the view is wider than the bounds. When the view reaches the horizon
    /// the ground it shows has no edge, and the focus itself is kept inside instead.
    /// </summary>
    private Vector3 KeepInBounds(Vector3 goal, Vector3 focus)
    {
        var camera = GetComponentInChildren<Camera>() ?? Context.Cameras.Main;
        var cameraAtGoal = camera is null ? goal : goal + (camera.Transform.Position - Transform.Position);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var bounded = camera is not null;
        if (camera is not null)
        {
            // The corners' rays from the camera's transform and projection, not its view matrix: a shake moves
            // only the view, and the bounds should not shake with it.
            var inverse = MatrixMath.InverseOrIdentity(camera.ProjectionMatrix);
            var rotation = camera.Transform.Rotation;
            foreach (var corner in s_corners)
            {
                var ndc = (corner * 2f) - Vector2.One;
                var near = Vector3.Transform(MatrixMath.MultiplyPoint(inverse, new Vector3(ndc, 0f)), rotation);
                var direction = Vector3.Transform(MatrixMath.MultiplyPoint(inverse, new Vector3(ndc, 1f)), rotation) - near;
                if (!(direction.Y < 0f))
                {
                    bounded = false;
                    break;
                }

                var along = (focus.Y - cameraAtGoal.Y - near.Y) / direction.Y;
                var hit = near + (direction * along);
                min = Vector2.Min(min, new Vector2(hit.X, hit.Z));
                max = Vector2.Max(max, new Vector2(hit.X, hit.Z));
            }
        }

        // Without a ground footprint the camera's own spot stands for it: the focus stays inside.
        var from = bounded ? new Vector2(cameraAtGoal.X, cameraAtGoal.Z) : new Vector2(focus.X, focus.Z);
        if (!bounded)
        {
            min = max = Vector2.Zero;
        }

        var low = _boundsMin - min;
        var high = _boundsMax - max;
        var x = low.X <= high.X ? Math.Clamp(from.X, low.X, high.X) : (low.X + high.X) / 2f;
        var z = low.Y <= high.Y ? Math.Clamp(from.Y, low.Y, high.Y) : (low.Y + high.Y) / 2f;
        return goal + new Vector3(x - from.X, 0f, z - from.Y);
    }
}
