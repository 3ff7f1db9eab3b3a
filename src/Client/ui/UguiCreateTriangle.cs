using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Client.UI;

/// <summary>A UI graphic that fills the five-cornered polygon of its <see cref="trans"/> corners (a radar chart), in its colour.</summary>
/// <remarks>Main thread.</remarks>
public sealed class UguiCreateTriangle : Graphic
{
    public const int CornerCount = 5;

    public Transform?[] trans = new Transform?[CornerCount];

    /// <summary>Takes the first five children as corners when none are set, and redraws.</summary>
    public void SplitImage()
    {
        if (trans.Length < CornerCount)
        {
            Array.Resize(ref trans, CornerCount);
        }

        if (trans[0] is null)
        {
            for (var i = 0; i < CornerCount && i < Transform.ChildCount; i++)
            {
                trans[i] = Transform.GetChild(i);
            }
        }

        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (trans.Length < CornerCount || trans[0] is null)
        {
            return;
        }

        Color32 color = Color;
        Span<Vector3> corners = stackalloc Vector3[CornerCount];
        for (var i = 0; i < CornerCount; i++)
        {
            corners[i] = trans[i]?.LocalPosition ?? Vector3.Zero;
        }

        for (var i = 1; i < CornerCount - 1; i++)
        {
            mesh.AddTriangle(corners[0], corners[i], corners[i + 1], Vector2.Zero, Vector2.Zero, Vector2.Zero, color);
        }
    }
}
