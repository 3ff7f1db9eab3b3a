using System.Numerics;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Core;

/// <summary>The position-and-parent rule shared by the bridging components.</summary>
/// <remarks>Main thread.</remarks>
public static class TransformPlacement
{
    public const int WorldThenParent = 1;
    public const int ParentThenWorld = 2;
    public const int LocalThenParent = 3;
    public const int ParentThenLocal = 4;
    public const int DetachToWorld = 5;

    /// <summary>
    /// With <paramref name="resetNull"/> first detaches <paramref name="target"/> (world position not kept) and zeroes
    /// its world position; then, by <paramref name="type"/>: 1 world position then parent, 2 parent then world
    /// position, 3 local position then parent, 4 parent then local position, 5 detach then world position; any
    /// other type nothing more. Parent changes of types 1 to 4 pass <paramref name="worldPositionStays"/>.
    /// </summary>
    public static void SetPosAndParent(Transform target, Vector3 pos, int type, Transform? tf, bool worldPositionStays, bool resetNull)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (resetNull)
        {
            target.SetParent(null, worldPositionStays: false);
            target.Position = Vector3.Zero;
        }

        switch (type)
        {
            case WorldThenParent:
                target.Position = pos;
                target.SetParent(tf, worldPositionStays);
                break;
            case ParentThenWorld:
                target.SetParent(tf, worldPositionStays);
                target.Position = pos;
                break;
            case LocalThenParent:
                target.LocalPosition = pos;
                target.SetParent(tf, worldPositionStays);
                break;
            case ParentThenLocal:
                target.SetParent(tf, worldPositionStays);
                target.LocalPosition = pos;
                break;
            case DetachToWorld:
                target.SetParent(null, worldPositionStays: false);
                target.Position = pos;
                break;
        }
    }
}
