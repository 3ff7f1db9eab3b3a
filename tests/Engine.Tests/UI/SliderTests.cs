/*
 * Checks how a Slider turns pointer positions and assigned values into a value, and how that value
 * is clamped, snapped, reported and shown. The Slider helper builds the same widget for each test,
 * with a fill and a handle, and runs one frame, so a test can press at once. On the 200-unit track
 * a pointer offset divided by 200 gives the normalized value, which is then scaled to the slider's
 * limits. Listeners added after the helper returns record the change reports in order.
 */
using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class SliderTests
{
    // The slider is a 200 x 200 square at (100, 100), so every direction has the same 200-unit track.
    private const float Left = 100f;
    private const float Bottom = 100f;
    private const float Length = 200f;

    // Press at 1/4 of the track, drag to 3/4, then past the far end; the value runs from 0 to 10.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 2.5f, 7.5f, 10f)]
    [InlineData(SliderDirection.RightToLeft, 7.5f, 2.5f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 2.5f, 7.5f, 10f)]
    [InlineData(SliderDirection.TopToBottom, 7.5f, 2.5f, 0f)]
    public void PressAndDrag_SetTheValueUnderThePointerAndClampAtTheEnds(SliderDirection direction, float pressed, float dragged, float past)
    {
        // The reversed directions measure from the far end: a press at 1/4 of a RightToLeft track
        // gives (1 - 0.25) x 10 = 7.5. The last move goes half a track length beyond the end,
        // where the value must stop at a limit and stay there after the release.
        using var ui = new UIFixture();
        var (slider, _, _) = Slider(ui, direction);
        slider.MaxValue = 10f;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        Vector2 At(float along) => horizontal ? new Vector2(Left + (Length * along), Bottom + 100f) : new Vector2(Left + 100f, Bottom + (Length * along));

        ui.Press(At(0.25f).X, At(0.25f).Y);
        Assert.Equal(pressed, slider.Value, 3);
        ui.MoveTo(At(0.75f).X, At(0.75f).Y);
        Assert.Equal(dragged, slider.Value, 3);
        ui.MoveTo(At(1.5f).X, At(1.5f).Y);
        Assert.Equal(past, slider.Value, 3);
        ui.Release();
        Assert.Equal(past, slider.Value, 3);
    }

    [Fact]
    public void WholeNumbers_SnapAndReportOnlyRealChanges()
    {
        using var ui = new UIFixture();
        var (slider, _, _) = Slider(ui, SliderDirection.LeftToRight);
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // Added after the limits are set, so the list holds only what the pointer causes: four
        // positions, but two reports.
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // 2.6, 2.8, 3.4 all round to 3; 4.4 to 4.
        ui.Press(Left + 52f, 150f);
        ui.MoveTo(Left + 56f, 150f);
        ui.MoveTo(Left + 68f, 150f);
        ui.MoveTo(Left + 88f, 150f);
        ui.Release();
        Assert.Equal([3f, 4f], values);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void ValueFromCode_MovesFillAndHandle_AndLimitsClampIt()
    {
        using var ui = new UIFixture();
        var (slider, fill, handle) = Slider(ui, SliderDirection.LeftToRight);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 0.4f;
        // The default range is 0 to 1 here, so the value is also the anchor position. The fill
        // stretches from anchor 0 to the value, while both handle anchors sit on it, which moves
        // the handle without stretching it.
        Assert.Equal(new Vector2(0f, 0f), fill.AnchorMin);
        Assert.Equal(0.4f, fill.AnchorMax.X, 5);
        Assert.Equal(0.4f, handle.AnchorMin.X, 5);
        Assert.Equal(0.4f, handle.AnchorMax.X, 5);

        // A filled image shows the value as its fill amount instead of being stretched.
        var image = fill.SceneObject.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        slider.SetValueWithoutNotify(0.7f);
        Assert.Equal(0.7f, image.FillAmount, 5);
        // The silent set moved the fill to 0.7 but added no report.
        Assert.Equal([0.4f], values);

        // Raising the maximum to 4 leaves 0.7 in range; raising the minimum to 2 then pushes the
        // value up to 2, and that clamp is reported like any other change.
        slider.MaxValue = 4f;
        slider.MinValue = 2f;
        Assert.Equal(2f, slider.Value);
        // Half of the range 2 to 4 is 2 + 0.5 x 2 = 3. The later 9 is clamped to 4, the full end,
        // so the fill amount is 1.
        slider.NormalizedValue = 0.5f;
        Assert.Equal(3f, slider.Value, 5);
        slider.Value = 9f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(1f, image.FillAmount, 5);
        Assert.Equal([0.4f, 2f, 3f, 4f], values);
    }

    [Fact]
    public void SliderInsideAScrollRect_TakesTheDragAtOnceAndTheContentStays()
    {
        using var ui = new UIFixture();
        var view = ui.Place("Scroll", 50f, 50f, 400f, 400f);
        view.AddComponent<Image>();
        var contentObject = ui.Place("Content", 0f, -600f, 400f, 1000f, view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)contentObject.Transform;
        scroll.Horizontal = false;
        // The content's bottom lies at 50 - 600 = -550 on screen, so y 650 inside it puts the
        // slider at 100, and x 50 + 50 does the same: the usual square at (100, 100).
        var (slider, _, _) = Slider(ui, SliderDirection.BottomToTop, contentObject, new Vector2(50f, 650f));
        ui.Frame();
        // Taken after a frame, so only movement caused by the drag can make the final comparison
        // fail.
        var start = scroll.Content!.AnchoredPosition;

        // Below the drag threshold already, and along the scroll rect's own axis.
        ui.Press(200f, 200f);
        ui.MoveTo(200f, 204f);
        // The pointer is 104 units up the track, and 104 / 200 = 0.52; at y 260 it is 160 / 200 =
        // 0.8.
        Assert.Equal(0.52f, slider.NormalizedValue, 3);
        ui.MoveTo(200f, 260f);
        ui.Release();
        Assert.Equal(0.8f, slider.NormalizedValue, 3);
        Assert.Equal(start, scroll.Content.AnchoredPosition);
    }

    [Fact]
    public void NotInteractable_IgnoresPressAndDrag()
    {
        using var ui = new UIFixture();
        var (slider, _, _) = Slider(ui, SliderDirection.LeftToRight);
        slider.Value = 0.5f;
        slider.Interactable = false;
        // The press would give 0.1 and the end of the drag 0.9, so a reaction to either would show
        // against 0.5.
        ui.Drag(new Vector2(Left + 20f, 150f), new Vector2(Left + 180f, 150f), steps: 4);
        Assert.Equal(0.5f, slider.Value);
    }

    // Slider with a fill (stretched along the track) and a 20-unit handle, both children of the slider's rect.
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) Slider(UIFixture ui, SliderDirection direction, SceneObject? parent = null, Vector2? at = null)
    {
        var position = at ?? new Vector2(Left, Bottom);
        var obj = ui.Place("Slider", position.X, position.Y, Length, Length, parent);
        obj.AddComponent<Image>();
        var fill = (RectTransform)obj.CreateChild("Fill").Transform;
        // With no extra size the fill covers exactly the span between its anchors, which the
        // slider moves.
        fill.SizeDelta = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>();
        var handle = (RectTransform)obj.CreateChild("Handle").Transform;
        handle.SizeDelta = new Vector2(20f, 20f);
        handle.SceneObject.AddComponent<Image>();
        var slider = obj.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        ui.Frame();
        return (slider, fill, handle);
    }
}
