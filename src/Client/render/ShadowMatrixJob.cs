using System.Numerics;
using Waystone.Engine.Jobs;

namespace Waystone.Client.Render;

/// <summary>One corner of the shadowed view slice per index, from the main camera's space to the shadow camera's.</summary>
/// <remarks>Worker threads; each index writes its own element of <see cref="Result"/>.</remarks>
public struct ShadowMatrixJob : IJobParallelFor
{
    public Vector3[] Corners;
    public Vector3[] Result;

    /// <summary>Main camera local to world, then world to shadow camera local (row vectors).</summary>
    public Matrix4x4 CameraToShadow;

    public readonly void Execute(int index) => Result[index] = Vector3.Transform(Corners[index], CameraToShadow);
}
