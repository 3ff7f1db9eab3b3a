using System.Numerics;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Transforms;

/// <summary>
/// Conversions between screen pixels (origin bottom-left) and rect transforms. With no camera (overlay UI)
/// world x and y are screen pixels; with a camera the screen point is cast onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    // Rays closer to parallel with the rectangle's plane than this never meet it.
    private const float ParallelEpsilon = 1e-6f;

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The point on the plane of <paramref name="rect"/> under <paramref name="screenPoint"/>; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var origin = camera is null ? new Vector3(screenPoint, -1f) : camera.ScreenPointToRay(screenPoint).Origin;
        var direction = camera is null ? Vector3.UnitZ : camera.ScreenPointToRay(screenPoint).Direction;
        var normal = rect.Forward;
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < ParallelEpsilon)
        {
            worldPoint = default;
            return false;
        }

        var distance = Vector3.Dot(rect.Position - origin, normal) / denominator;
        if (distance < 0f)
        {
            worldPoint = default;
            return false;
        }

        worldPoint = origin + (direction * distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot); false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    // Inclusive on every edge, so a point on the border of two touching rectangles hits both.
    private static bool Contains(Mathematics.Rect rect, Vector2 point) =>
        point.X >= rect.XMin && point.X <= rect.XMax && point.Y >= rect.YMin && point.Y <= rect.YMax;
}
