using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.World;

/// <summary>An axis-aligned box by its corners, as the visibility pass compares it.</summary>
public readonly record struct Vector3Box(float MinX, float MinY, float MinZ, float MaxX, float MaxY, float MaxZ)
{
    public static Vector3Box Of(Bounds bounds)
    {
        var min = bounds.Center - bounds.Extents;
        var max = bounds.Center + bounds.Extents;
        return new Vector3Box(min.X, min.Y, min.Z, max.X, max.Y, max.Z);
    }

    public Vector3 Min => new(MinX, MinY, MinZ);

    public Vector3 Max => new(MaxX, MaxY, MaxZ);
}
