/*
 * Checks where rectangles end up on the screen, first from anchors, pivot, position and size
 * inside a parent, then from a canvas scaled to the screen size. Each test sets its inputs, runs a
 * frame so that the new values take effect, and compares world corners, of which index 0 is the
 * bottom left and index 2 the top right.
 */
using System.Numerics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect (x, y, w, h) inside a 400 x 200 parent at (100, 50)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 50f, 20f, 100f, 50f, 50f, 20f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 275f, 140f, 50f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 20f, 440f, 220f, 50f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 70f, 380f, 160f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 30f, 100f, 215f, 400f, 30f)]
    public void AnchorsAndPivot_PlaceTheRectInItsParent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float expectX, float expectY, float expectW, float expectH)
    {
        using var ui = new UIFixture();
        var parent = ui.Place("Parent", 100f, 50f, 400f, 200f);
        var child = (RectTransform)parent.CreateChild("Child").Transform;
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        // The size adds to the span between the anchors. In the last row the anchors span the
        // parent's 400 width and no height, giving 400 + 0 by 0 + 30; the pivot at the top sits at
        // 50 + 200 - 5 = 245, so the bottom is at 215.
        child.SizeDelta = new Vector2(sizeX, sizeY);
        ui.Frame();

        var corners = child.GetWorldCorners();
        Approx.Equal(new Vector2(expectX, expectY), new Vector2(corners[0].X, corners[0].Y));
        Approx.Equal(new Vector2(expectX + expectW, expectY + expectH), new Vector2(corners[2].X, corners[2].Y));
    }

    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.4142135f)]
    public void CanvasScaler_MatchesWidthOrHeightLogarithmically(int width, int height, float match, float expected)
    {
        using var ui = new UIFixture();
        var scaler = ui.Root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800f, 600f);
        // Blends the logarithms of the two ratios to the reference. At 1600 x 600 these are 2 for
        // the width and 1 for the height, so 0.5 gives 2^0.5 = 1.4142, where a plain average would
        // give 1.5. At 1600 x 1200 both are 2 and the match makes no difference.
        scaler.MatchWidthOrHeight = match;
        ui.Context.Screen.SetSize(width, height);
        ui.Frame();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root's own size is in canvas units, pixels divided by the scale, while its world
        // corners are in pixels.
        var root = ui.Canvas.RectTransform;
        Approx.Equal(new Vector2(width, height) / expected, root.Rect.Size, 0.01f);

        // The canvas still covers the screen exactly.
        var corners = root.GetWorldCorners();
        Approx.Equal(Vector2.Zero, new Vector2(corners[0].X, corners[0].Y), 0.01f);
        Approx.Equal(new Vector2(width, height), new Vector2(corners[2].X, corners[2].Y), 0.01f);
    }
}
