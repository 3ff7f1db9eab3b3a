/*
 * Draws the interface pictures in code and yields each as a named sprite with its 9-slice border.
 * All calls one drawing method per sprite; each method makes a canvas, wraps it in a Painter and
 * layers shapes given as distance functions, from back to front, with y growing downwards. Later
 * calls cover earlier ones, so their order is part of the picture. The borders in All depend on
 * the sizes and corner radii inside the drawing methods, so the two must change together.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>The common interface sheet: buttons in three states, panels, frames, slots, tabs, page marks, toggles, slider, banner.</summary>
internal static class Widgets
{
    private static readonly Noise s_noise = Noise.For("ui");

    /// <summary>
    /// The iterator is lazy: a picture is drawn when the caller reaches it, and enumerating again
    /// draws it again.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        foreach (var (name, color) in ((string, Vector4)[])[("green", Palette.ButtonGreen), ("blue", Palette.ButtonBlue), ("red", Palette.ButtonRed)])
        {
            // The bottom border is 22 because the face ends 7 pixels above the canvas edge and its
            // corners have a radius of 12, so the curve starts 19 pixels up. At the other sides
            // the curve ends 15 pixels in, within 18.
            yield return new Sprite($"button_{name}_normal", Button(color, pressed: false), (18, 18, 18, 22));
            yield return new Sprite($"button_{name}_pressed", Button(color, pressed: true), (18, 18, 18, 22));
            // The loop's colour is not used here: the three disabled pictures are alike, but each
            // colour name has all three states.
            yield return new Sprite($"button_{name}_disabled", Button(Palette.Disabled, pressed: false, disabled: true), (18, 18, 18, 22));
        }

        yield return new Sprite("panel_parchment", Panel(), (30, 30, 30, 30));
        yield return new Sprite("panel_dark", DarkPanel(), (16, 16, 16, 16));
        yield return new Sprite("frame_inset", Inset(), (14, 14, 14, 14));
        yield return new Sprite("tooltip", Tooltip(), (12, 12, 12, 12));
        yield return new Sprite("slot", Slot(false), (16, 16, 16, 16));
        yield return new Sprite("slot_selected", Slot(true), (16, 16, 16, 16));
        // The bottom border can be small because a tab has no rounded corners there; see Tab.
        yield return new Sprite("tab_normal", Tab(false), (16, 16, 16, 6));
        yield return new Sprite("tab_selected", Tab(true), (16, 16, 16, 6));
        // The 44-pixel ends hold the tails, which reach x = 40, so only the plain ribbon between
        // them stretches.
        yield return new Sprite("banner", Banner(), (44, 0, 44, 0));
        yield return new Sprite("page_dot_on", Dot(true));
        yield return new Sprite("page_dot_off", Dot(false));
        yield return new Sprite("toggle_off", Check(false));
        yield return new Sprite("toggle_on", Check(true));
        yield return new Sprite("slider_track", SliderBar(Palette.FrameWoodDark.Shade(0.8f), false), (10, 0, 10, 0));
        yield return new Sprite("slider_fill", SliderBar(Palette.Gold, true), (10, 0, 10, 0));
        yield return new Sprite("slider_knob", Knob());
        yield return new Sprite("button_close", Close(false));
        yield return new Sprite("button_close_pressed", Close(true));
        yield return new Sprite("input_field", InputField(), (12, 12, 12, 12));
        yield return new Sprite("divider", Divider(), (24, 0, 24, 0));
    }

    /// <summary>A raised, rounded button: light top, a darker lip below that the pressed state sinks into.</summary>
    private static Canvas Button(Vector4 color, bool pressed, bool disabled = false)
    {
        const int W = 128, H = 56;
        var c = new Canvas(W, H);
        var p = new Painter(c);
        var sink = pressed ? 3f : 0f;
        // The face spans y 3 to 49 at rest and 6 to 52 when pressed. The canvas size stays the
        // same, so swapping the pictures moves the face and not the button's rect.
        var body = new Vector2(W / 2f, (H / 2f) - 2 + sink);
        var half = new Vector2((W / 2f) - 3, (H / 2f) - 5);
        var outline = color.Shade(0.45f).WithAlpha(1);
        if (!pressed)
        {
            // The lip is the face's box moved 4 pixels down and drawn first, so only the strip
            // below the face stays visible.
            p.Fill(q => Sdf.Box(q, body + new Vector2(0, 4), half, 12), color.Shade(0.62f));
        }

        p.FillOutlined(q => Sdf.Box(q, body, half, 12), Painter.Vertical(body.Y - half.Y, body.Y + half.Y, color.Tint(pressed ? 0.05f : 0.25f), color.Shade(pressed ? 0.8f : 0.92f)), outline, 2.5f);
        if (!pressed && !disabled)
        {
            // The highlight is a thin bar from y 7.5 to 12.5, just under the top edge of the
            // resting face.
            p.Fill(q => Sdf.Box(q, body - new Vector2(0, half.Y - 7), new Vector2(half.X - 10, 2.5f), 2.5f), Palette.White.WithAlpha(0.35f));
        }

        if (!pressed)
        {
            // Taking the face away from the lip's box leaves the crescent below it, so this late
            // layer does not paint over the face. The face is widened by half a pixel at the
            // sides, which keeps slivers off its edges.
            p.Fill(q => Sdf.Subtract(Sdf.Box(q, body + new Vector2(0, 4), half, 12), Sdf.Box(q, body, half + new Vector2(0.5f), 12)) - 0.01f, outline);
        }

        return c;
    }

    /// <summary>
    /// The wood starts 4 pixels in and the parchment 16.5 pixels in. The 30-pixel border therefore
    /// holds the whole frame, the parchment's rounded corners and the rivets, and only plain
    /// parchment lies in the middle.
    /// </summary>
    private static Canvas Panel()
    {
        const int S = 96;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.Shadow(q => Sdf.Box(q, centre, new Vector2(44), 10), new Vector2(0, 2), 3, Palette.Shadow.WithAlpha(0.35f));
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(44), 10), q => Wood(q), Palette.FrameWoodDark, 2);
        p.Fill(q => Sdf.Box(q, centre, new Vector2(33), 5), Palette.FrameWoodDark);
        p.Fill(q => Sdf.Box(q, centre, new Vector2(31.5f), 4), q => Palette.Parchment.Shade(0.97f + (0.04f * s_noise.Fbm(q.X / 9, q.Y / 9, 2))));
        p.Fill(q => MathF.Abs(Sdf.Box(q, centre, new Vector2(38), 8)) - 0.7f, Palette.Gold.WithAlpha(0.7f));
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(10, 10), new(S - 10, 10), new(10, S - 10), new(S - 10, S - 10)])
        {
            // The gradient's centre lies one pixel up and left of the rivet's, which makes the
            // light seem to come from there.
            p.FillOutlined(q => Sdf.Circle(q, corner, 3.5f), Painter.Radial(corner - new Vector2(1), 4, Palette.Gold.Tint(0.4f), Palette.GoldDark), Palette.FrameWoodDark, 1);
        }

        return c;
    }

    private static Vector4 Wood(Vector2 q)
    {
        // Dividing x by 3 and y by 20 makes the noise change almost seven times faster across than
        // down, which gives upright streaks of grain.
        var grain = s_noise.Fbm(q.X / 3, q.Y / 20, 3, 0, 0.5f, 5);
        return Palette.FrameWood.Shade(0.85f + (0.3f * grain));
    }

    /// <summary>
    /// The box starts 3 pixels in with a radius of 9, so its corners end at 12, inside the 16-pixel
    /// border.
    /// </summary>
    private static Canvas DarkPanel()
    {
        const int S = 48;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(21), 9), Palette.Shadow.WithAlpha(0.62f), Palette.Gold.WithAlpha(0.8f), 1.5f);
        return c;
    }

    /// <summary>
    /// Each box is smaller than the one before, and the inner two sit lower. The dark band is thus
    /// 2 pixels thick at the top and 1 at the bottom, which makes the field look sunken.
    /// </summary>
    private static Canvas Inset()
    {
        const int S = 40;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.Fill(q => Sdf.Box(q, centre, new Vector2(19), 6), Palette.Parchment.Tint(0.35f));
        p.Fill(q => Sdf.Box(q, centre + new Vector2(0, 1), new Vector2(18), 5), Palette.ParchmentDark.Shade(0.85f));
        p.Fill(q => Sdf.Box(q, centre + new Vector2(0, 1.5f), new Vector2(16.5f), 4.5f), Palette.ParchmentDark);
        return c;
    }

    /// <summary>
    /// The box leaves 4 pixels free on each side, room for the shadow that falls 2 pixels below it.
    /// </summary>
    private static Canvas Tooltip()
    {
        const int S = 40;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.Shadow(q => Sdf.Box(q, centre, new Vector2(16), 6), new Vector2(0, 2), 2.5f, Palette.Shadow.WithAlpha(0.4f));
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(16), 6), Palette.Parchment, Palette.Ink, 1.5f);
        return c;
    }

    /// <summary>
    /// Both states use the same box with a 6-pixel margin, which the selected one fills with a
    /// glow: a shadow without offset. A slot therefore does not shift when it is selected.
    /// </summary>
    private static Canvas Slot(bool selected)
    {
        const int S = 80;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        if (selected)
        {
            p.Shadow(q => Sdf.Box(q, centre, new Vector2(34), 10), Vector2.Zero, 5, Palette.Experience.WithAlpha(0.9f));
        }

        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(34), 10), Painter.Vertical(6, S - 6, Palette.FrameWood.Shade(0.85f), Palette.FrameWoodDark), selected ? Palette.Gold.Tint(0.3f) : Palette.FrameWoodDark.Shade(0.8f), selected ? 3 : 2);
        p.Fill(q => Sdf.Box(q, centre + new Vector2(0, 1.5f), new Vector2(28), 7), Palette.Shadow.WithAlpha(0.55f));
        // This box ends at y 69.5 like the dark one behind it but starts 2 pixels lower, so the
        // dark shows as a shadow under the upper rim.
        p.Fill(q => Sdf.Box(q, centre + new Vector2(0, 2.5f), new Vector2(27), 6.5f), Painter.Vertical(12, S - 10, Rgba.Hex("3b2a1e"), Rgba.Hex("5a4330")));
        return c;
    }

    private static Canvas Tab(bool selected)
    {
        const int W = 112, H = 48;
        var c = new Canvas(W, H);
        var p = new Painter(c);
        var top = selected ? 4f : 10f;
        // The added 6 pushes the box past the canvas: its lower edge lies at y = 60 in both
        // states, 12 below the bottom. That equals the corner radius, so the sides leave the
        // canvas straight and the lower outline is cut off. Only the top differs, 4 when selected
        // and 10 when not.
        var centre = new Vector2(W / 2f, ((top + H) / 2f) + 6);
        var half = new Vector2((W / 2f) - 3, ((H - top) / 2f) + 6);
        var fill = selected ? Painter.Vertical(top, H, Palette.Parchment.Tint(0.2f), Palette.Parchment) : Painter.Vertical(top, H, Palette.ParchmentDark, Palette.ParchmentDark.Shade(0.8f));
        p.FillOutlined(q => Sdf.Box(q, centre, half, 12), fill, Palette.FrameWoodDark, 2.5f);
        return c;
    }

    private static Canvas Banner()
    {
        const int W = 240, H = 64;
        var c = new Canvas(W, H);
        var p = new Painter(c);
        var red = Palette.ButtonRed;

        // Folded tails behind, then the ribbon's face.
        Vector2[] leftTail = [new(2, 16), new(40, 16), new(40, 56), new(2, 56), new(16, 36)];
        // Mirrors the left tail: each x is W less the left one. The point 16 pixels in from the
        // end cuts the notch.
        Vector2[] rightTail = [new(W - 2, 16), new(W - 40, 16), new(W - 40, 56), new(W - 2, 56), new(W - 16, 36)];
        p.FillOutlined(q => Sdf.Polygon(q, leftTail), red.Shade(0.7f), Palette.Ink, 2);
        p.FillOutlined(q => Sdf.Polygon(q, rightTail), red.Shade(0.7f), Palette.Ink, 2);
        // The face covers x 26 to 214, hiding the inner 14 pixels of each tail. It spans y 8 to 48
        // and the tails 16 to 56, so they hang 8 pixels lower.
        p.FillOutlined(q => Sdf.Box(q, new Vector2(W / 2f, 28), new Vector2((W / 2f) - 26, 20), 3), Painter.Vertical(8, 48, red.Tint(0.2f), red.Shade(0.85f)), Palette.Ink, 2);
        p.Fill(q => Sdf.Box(q, new Vector2(W / 2f, 12), new Vector2((W / 2f) - 32, 1.2f)), Palette.Gold.WithAlpha(0.8f));
        p.Fill(q => Sdf.Box(q, new Vector2(W / 2f, 44), new Vector2((W / 2f) - 32, 1.2f)), Palette.Gold.WithAlpha(0.8f));
        return c;
    }

    private static Canvas Dot(bool on)
    {
        var c = new Canvas(20, 20);
        var p = new Painter(c);
        var centre = new Vector2(10);
        // Both states share the circle and outline; only the fill differs, lit from the upper left
        // when on and flat when off.
        p.FillOutlined(q => Sdf.Circle(q, centre, 6.5f), on ? Painter.Radial(centre - new Vector2(2), 8, Palette.Experience.Tint(0.5f), Palette.GoldDark) : (_ => Palette.FrameWood.Shade(0.9f)), Palette.FrameWoodDark, 1.5f);
        return c;
    }

    private static Canvas Check(bool on)
    {
        var c = new Canvas(40, 40);
        var p = new Painter(c);
        var centre = new Vector2(20);
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(15), 6), Painter.Vertical(5, 35, Palette.Parchment.Tint(0.3f), Palette.ParchmentDark), Palette.FrameWoodDark, 2.5f);
        if (on)
        {
            // The two strokes share the point (18, 27) and are joined before outlining, so the
            // outline runs round the whole tick and not across the joint.
            p.FillOutlined(q => Sdf.Union(Sdf.Segment(q, new(12, 20), new(18, 27), 3), Sdf.Segment(q, new(18, 27), new(30, 11), 3)), Palette.ButtonGreen.Tint(0.1f), Palette.Ink, 1.5f);
        }

        return c;
    }

    private static Canvas SliderBar(Vector4 color, bool fill)
    {
        var c = new Canvas(128, 20);
        var p = new Painter(c);
        var centre = new Vector2(64, 10);
        // The radius equals half the height, so the ends are half circles that stop 9 pixels in,
        // within the 10-pixel border. Track and fill have the same shape and so line up when laid
        // over each other.
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(61, 6), 6), Painter.Vertical(4, 16, color.Tint(fill ? 0.35f : 0.1f), color.Shade(0.85f)), Palette.FrameWoodDark, 1.5f);
        return c;
    }

    private static Canvas Knob()
    {
        var c = new Canvas(36, 36);
        var p = new Painter(c);
        var centre = new Vector2(18);
        // A radius of 13 on a 36-pixel canvas leaves 5 pixels round the knob for this shadow.
        p.Shadow(q => Sdf.Circle(q, centre, 13), new Vector2(0, 2), 2, Palette.Shadow.WithAlpha(0.45f));
        p.FillOutlined(q => Sdf.Circle(q, centre, 13), Painter.Radial(centre - new Vector2(4), 18, Palette.Gold.Tint(0.5f), Palette.GoldDark), Palette.FrameWoodDark, 2);
        return c;
    }

    private static Canvas Close(bool pressed)
    {
        var c = new Canvas(48, 48);
        var p = new Painter(c);
        // Pressing lowers the face by 2 pixels towards the place of the lip, which is then not
        // drawn. The cross is placed from the same centre and moves along.
        var centre = new Vector2(24, pressed ? 25 : 23);
        if (!pressed)
        {
            p.Fill(q => Sdf.Circle(q, centre + new Vector2(0, 3), 19), Palette.ButtonRed.Shade(0.5f));
        }

        p.FillOutlined(q => Sdf.Circle(q, centre, 19), Painter.Vertical(4, 44, Palette.ButtonRed.Tint(0.25f), Palette.ButtonRed.Shade(0.85f)), Palette.ButtonRed.Shade(0.45f), 2);
        p.FillOutlined(q => Sdf.Union(Sdf.Segment(q, centre + new Vector2(-7, -7), centre + new Vector2(7, 7), 3), Sdf.Segment(q, centre + new Vector2(7, -7), centre + new Vector2(-7, 7), 3)), Palette.White, Palette.ButtonRed.Shade(0.4f), 1.5f);
        return c;
    }

    private static Canvas InputField()
    {
        var c = new Canvas(40, 40);
        var p = new Painter(c);
        var centre = new Vector2(20);
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2(17), 6), Palette.White, Palette.FrameWood, 2);
        // The strip lies at y 4.5 to 7.5, inside the 12-pixel top border, so it keeps its
        // thickness when the field stretches.
        p.Fill(q => Sdf.Box(q, centre - new Vector2(0, 14), new Vector2(13, 1.5f)), Palette.ParchmentDark.WithAlpha(0.8f));
        return c;
    }

    private static Canvas Divider()
    {
        var c = new Canvas(96, 12);
        var p = new Painter(c);
        p.Fill(q => Sdf.Box(q, new Vector2(48, 6), new Vector2(40, 1.2f)), Palette.FrameWood);
        // The diamond comes last to cover the middle of the line, and reaches y 1 to 11 on the
        // 12-pixel canvas.
        p.FillOutlined(q => Sdf.Polygon(q, [new(48, 1), new(53, 6), new(48, 11), new(43, 6)]), Palette.Gold, Palette.FrameWoodDark, 1);
        return c;
    }
}
