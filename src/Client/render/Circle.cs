using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>A circle of <see cref="n"/> segments drawn by its line renderer, sized in map grids.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("Circle")]
public sealed class Circle : Behaviour
{
    /// <summary>World units per grid.</summary>
    public const float GridSize = 50f * 0.01f;

    /// <summary>Segments of a circle that is not told otherwise.</summary>
    public const int DefaultSegments = 36;

    /// <summary>More points than this the line renderer is never asked for.</summary>
    public const int MaxSegments = 4096;

    [ScriptMember]
    public int n = DefaultSegments;

    public LineRenderer? LR;

    /// <summary>Draws the circle with a radius of <paramref name="grids"/> grids, undoing the parent's scale <paramref name="parentScale"/>.</summary>
    [ScriptMember]
    public void ShowCircle(float grids, float parentScale)
    {
        LR ??= GetComponent<LineRenderer>();
        if (!IsAlive(LR) || n <= 0 || n > MaxSegments || parentScale == 0f || !float.IsFinite(grids) || !float.IsFinite(parentScale))
        {
            return;
        }

        var radius = grids * GridSize / parentScale;
        LR.PositionCount = n + 1;
        for (var k = 0; k <= n; k++)
        {
            var angle = k * 360f / n * (MathF.PI / 180f);
            LR.SetPosition(k, new Vector3(radius * MathF.Sin(angle), radius * MathF.Cos(angle), 0f));
        }
    }

    protected override void Awake() => LR ??= GetComponent<LineRenderer>();
}
