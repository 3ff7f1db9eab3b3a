using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Conversions between world points, screen pixels (origin bottom-left), points of UI rectangles and cells of
/// the current map.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("CoordConvert")]
public sealed class CoordConvert
{
    [ScriptMember]
    public CoordConvert()
    {
    }

    /// <summary>The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/> seen through <paramref name="cam"/> (null: an overlay canvas); the origin when the ray misses the plane.</summary>
    [ScriptMember]
    public Vector3 ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world) ? world : Vector3.Zero;

    /// <summary>The local point of <paramref name="rect"/> over <paramref name="targetPosition"/>: its screen point through <paramref name="cam"/>, then the rectangle's point under it through <paramref name="uicam"/>.</summary>
    [ScriptMember]
    public Vector2 WorldPointToInRectagle(Vector3 targetPosition, RectTransform rect, Camera cam, Camera? uicam)
    {
        var screen = cam.WorldToScreenPoint(targetPosition);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uicam, out var local) ? local : Vector2.Zero;
    }

    /// <summary>Screen pixels of a cell's centre through <paramref name="cam"/>; z is the depth ahead of the camera.</summary>
    [ScriptMember]
    public Vector3 CellToScreenPoint(MapGridItem cell, Camera cam) => cam.WorldToScreenPoint(cell.Position);

    /// <summary>The cell of the current map whose ground is under a screen point (the first one the view ray meets), or null.</summary>
    [ScriptMember]
    public MapGridItem? ScreenPointToCell(Vector2 screenPoint, Camera cam) =>
        ScreenPointToGround(screenPoint, cam, out _, out var cell) ? cell : null;

    /// <summary>
    /// The first cell of the current map that the view ray through <paramref name="screenPoint"/> meets, each cell
    /// standing as a column up to its height, and the point where the ray meets it (on the cell's top when it
    /// comes down onto it); false when the ray misses every cell. Holes (no cell) let the ray pass.
    /// </summary>
    public bool ScreenPointToGround(Vector2 screenPoint, Camera cam, out Vector3 point, out MapGridItem? cell)
    {
        ArgumentNullException.ThrowIfNull(cam);
        point = default;
        cell = null;
        var grid = Map.Instance.curmap;
        return grid is not null && RayToGround(grid, cam.ScreenPointToRay(screenPoint), out point, out cell);
    }

    /// <summary>The cell whose square contains the world point (X and Z), whatever its height; null off the cells.</summary>
    [ScriptMember]
    public MapGridItem? WorldToCell(Vector3 position)
    {
        var grid = Map.Instance.curmap;
        if (grid is null)
        {
            return null;
        }

        var u = MathF.Floor(position.X + grid.OffsetX);
        var v = MathF.Floor(grid.OffsetZ - position.Z);
        return u >= 0f && v >= 0f && u < grid.Width && v < grid.Height ? grid.GetItem((int)u, (int)v) : null;
    }

    /// <summary>Walks the cells under the ray in the order it crosses them (u east, v south, in cells).</summary>
    private static bool RayToGround(MapGrid grid, Ray ray, out Vector3 point, out MapGridItem? hit)
    {
        point = default;
        hit = null;
        var o = ray.Origin;
        var d = ray.Direction;
        var ou = o.X + grid.OffsetX;
        var ov = grid.OffsetZ - o.Z;
        var du = d.X;
        var dv = -d.Z;
        var enter = 0f;
        var leave = float.PositiveInfinity;
        if (!Slab(ou, du, grid.Width, ref enter, ref leave) || !Slab(ov, dv, grid.Height, ref enter, ref leave))
        {
            return false;
        }

        var start = enter + ((leave - enter) * 1e-6f);
        var cu = Math.Clamp((int)MathF.Floor(ou + (du * start)), 0, grid.Width - 1);
        var cv = Math.Clamp((int)MathF.Floor(ov + (dv * start)), 0, grid.Height - 1);
        var stepU = Math.Sign(du);
        var stepV = Math.Sign(dv);
        var nextU = du > 0f ? (cu + 1 - ou) / du : du < 0f ? (cu - ou) / du : float.PositiveInfinity;
        var nextV = dv > 0f ? (cv + 1 - ov) / dv : dv < 0f ? (cv - ov) / dv : float.PositiveInfinity;
        var deltaU = du != 0f ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        var deltaV = dv != 0f ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        for (var cells = grid.Width + grid.Height + 2; cells > 0; cells--)
        {
            var exit = MathF.Min(MathF.Min(nextU, nextV), leave);
            if (grid.GetItem(cu, cv) is { } cell)
            {
                var h = cell.h;
                var yEnter = o.Y + (d.Y * enter);
                var yExit = o.Y + (d.Y * exit);
                if (yEnter <= h || yExit <= h)
                {
                    // Coming down onto the top, the ray meets it at height h; below it already, at the column's side.
                    var t = yEnter <= h ? enter : (h - o.Y) / d.Y;
                    point = o + (d * t);
                    point.Y = MathF.Min(point.Y, h);
                    hit = cell;
                    return true;
                }
            }

            if (exit >= leave)
            {
                return false;
            }

            if (nextU < nextV)
            {
                cu += stepU;
                enter = nextU;
                nextU += deltaU;
            }
            else
            {
                cv += stepV;
                enter = nextV;
                nextV += deltaV;
            }

            if ((uint)cu >= (uint)grid.Width || (uint)cv >= (uint)grid.Height)
            {
                return false;
            }
        }

        return false;
    }

    // Narrows [enter, leave] to where origin + direction × t lies within [0, size] on one axis.
    private static bool Slab(float origin, float direction, float size, ref float enter, ref float leave)
    {
        if (direction == 0f)
        {
            return origin >= 0f && origin <= size;
        }

        var a = (0f - origin) / direction;
        var b = (size - origin) / direction;
        enter = MathF.Max(enter, MathF.Min(a, b));
        leave = MathF.Min(leave, MathF.Max(a, b));
        return enter <= leave;
    }
}
