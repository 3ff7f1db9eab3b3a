using System.Numerics;
using Waystone.Engine.Jobs;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>
/// Fits the shadow camera's orthographic box around the part of the main camera's view that receives shadows
/// (from the near to the far shadow distance): the slice's eight corners go to the shadow camera's space as
/// eight parallel work items, and the box is their extent across the light.
/// </summary>
/// <remarks>Main thread; the corner transform runs on the job system and is completed before <see cref="DoJob"/> returns.</remarks>
public sealed class ShadowAABB
{
    public const int CornerCount = 8;

    /// <summary>The box centre moves in steps of 1/1024 of a world unit, so small camera moves do not shimmer the map.</summary>
    public const float CenterSnap = 1024f;

    /// <summary>The shadow camera's near and far clip around its centre, along the light.</summary>
    public const float NearClip = -100f;
    public const float FarClip = 100f;

    private const float Deg2Rad = 0.017453292f;

    public float xmin = float.MaxValue;
    public float xmax = -float.MaxValue;
    public float ymin = float.MaxValue;
    public float ymax = -float.MaxValue;
    public float xsize;
    public float ysize;

    /// <summary>World position the shadow camera is moved to.</summary>
    public Vector3 center;

    /// <summary>The orthographic half-size of the last fit; -1 before the first.</summary>
    public float lastOrthographicSize = -1f;

    /// <summary>The slice's corners in the main camera's space: near (+,+), (+,-), (-,+), (-,-), then far.</summary>
    public readonly Vector3[] corners = new Vector3[CornerCount];

    /// <summary>The corners in the shadow camera's space, written by the work items.</summary>
    public readonly Vector3[] result = new Vector3[CornerCount];

    /// <summary>The view slice of a camera with vertical field of view <paramref name="fieldOfView"/> (degrees) and <paramref name="aspect"/>.</summary>
    public static void SliceCorners(Span<Vector3> destination, float fieldOfView, float aspect, float near, float far)
    {
        var t = MathF.Tan(fieldOfView * 0.5f * Deg2Rad);
        var k = 0;
        foreach (var distance in (ReadOnlySpan<float>)[near, far])
        {
            var y = t * distance;
            var x = y * aspect;
            destination[k++] = new Vector3(x, y, distance);
            destination[k++] = new Vector3(x, -y, distance);
            destination[k++] = new Vector3(-x, y, distance);
            destination[k++] = new Vector3(-x, -y, distance);
        }
    }

    /// <summary>
    /// Fits the box for <paramref name="mainCamera"/>'s view between <paramref name="near"/> and <paramref name="far"/>,
    /// seen along <paramref name="shadowCamera"/>'s axes, then moves the shadow camera to its centre and sets its size and clips.
    /// </summary>
    public void DoJob(JobSystem jobs, Camera mainCamera, Camera shadowCamera, float near, float far)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(shadowCamera);
        SliceCorners(corners, mainCamera.FieldOfView, mainCamera.Aspect, near, far);
        var shadowTransform = shadowCamera.Transform;
        var job = new ShadowMatrixJob
        {
            Corners = corners,
            Result = result,
            CameraToShadow = mainCamera.Transform.LocalToWorldMatrix * shadowTransform.WorldToLocalMatrix,
        };
        jobs.Schedule(job, CornerCount).Complete();

        xmin = ymin = float.MaxValue;
        xmax = ymax = -float.MaxValue;
        foreach (var p in result)
        {
            xmin = MathF.Min(xmin, p.X);
            xmax = MathF.Max(xmax, p.X);
            ymin = MathF.Min(ymin, p.Y);
            ymax = MathF.Max(ymax, p.Y);
        }

        var c = new Vector3(Snap(xmax + xmin), Snap(ymax + ymin), 0f);
        center = shadowTransform.TransformPoint(c * 0.5f);
        xsize = xmax - xmin;
        ysize = ymax - ymin;
        lastOrthographicSize = MathF.Max(xsize, ysize) * 0.5f;

        shadowTransform.Position = center;
        shadowCamera.OrthographicSize = lastOrthographicSize;
        shadowCamera.NearClipPlane = NearClip;
        shadowCamera.FarClipPlane = FarClip;
    }

    private static float Snap(float value) => MathF.Floor(value * CenterSnap) / CenterSnap;
}
