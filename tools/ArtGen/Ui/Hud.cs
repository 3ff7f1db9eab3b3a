/*
 * Draws the sprites of the in-game display and yields them one by one with their names. All is an
 * iterator, so a canvas is drawn when its sprite is reached, and enumerating again draws it again.
 * Plain or translucent parts go straight onto a canvas through Painter; icons go through an
 * IconPen, which is finished at the end. Glyph methods draw on a pen given to them, in fixed
 * coordinates of its grid: 96 for class icons and 88 for buttons. Shapes are signed distances,
 * negative inside, with y growing downwards, and later parts cover earlier ones.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>The in-world HUD sheet: bars, class icons, round action buttons, joystick, mini-map parts and tutorial pointers.</summary>
internal static class Hud
{
    public static IEnumerable<Sprite> All()
    {
        // The sizes of frames and fills belong together: BarFrame leaves a trough 6 pixels in from
        // each side, so 208 by 30 takes a fill of 196 by 18. The small frame leaves 3, so 68 by 12
        // takes 62 by 6.
        yield return new Sprite("bar_frame", BarFrame(208, 30), (16, 10, 16, 10));
        yield return new Sprite("bar_fill_health", BarFill(196, 18, Palette.Health), (8, 0, 8, 0));
        yield return new Sprite("bar_fill_experience", BarFill(196, 18, Palette.Experience), (8, 0, 8, 0));
        yield return new Sprite("bar_fill_mana", BarFill(196, 18, Palette.Mana), (8, 0, 8, 0));
        yield return new Sprite("bar_small_frame", BarFrame(68, 12), (5, 4, 5, 4));
        yield return new Sprite("bar_small_fill", BarFill(62, 6, Palette.Health), (3, 0, 3, 0));
        yield return new Sprite("class_warrior", ClassIcon(Palette.ButtonRed, Warrior));
        yield return new Sprite("class_mage", ClassIcon(Palette.ButtonBlue, Mage));
        yield return new Sprite("class_archer", ClassIcon(Palette.ButtonGreen, Archer));
        // Each glyph yields two sprites, the second with the suffix "_pressed".
        foreach (var (name, draw) in ((string, Action<IconPen>)[])[("bag", BagGlyph), ("shop", ShopGlyph), ("settings", GearGlyph), ("chat", ChatGlyph), ("map", MapGlyph)])
        {
            yield return new Sprite($"button_{name}", RoundButton(draw, false));
            yield return new Sprite($"button_{name}_pressed", RoundButton(draw, true));
        }

        yield return new Sprite("joystick_base", JoystickBase());
        yield return new Sprite("joystick_knob", JoystickKnob());
        yield return new Sprite("minimap_frame", MinimapFrame());
        yield return new Sprite("minimap_mask", MinimapMask());
        yield return new Sprite("minimap_player", PlayerArrow());
        yield return new Sprite("minimap_other", MapDot(Palette.Mana));
        yield return new Sprite("minimap_npc", MapDot(Palette.ButtonGreen.Tint(0.2f)));
        // The pivots of the finger and the arrow sit by their pointing tips, with y counted up
        // from the bottom edge.
        yield return new Sprite("tutorial_finger", Finger(), Pivot: (0.3f, 0.9f));
        yield return new Sprite("tutorial_arrow", TutorialArrow(), Pivot: (0.5f, 0f));
        yield return new Sprite("tutorial_ring", TapRing());
        yield return new Sprite("currency_coin", Coin());
        yield return new Sprite("currency_gem", SmallGem());
    }

    /// <summary>
    /// A height above 20 selects the heavier trim: outline 2 and trough inset 6, against 1.2 and 3.
    /// Changing an inset means changing the size of the matching BarFill.
    /// </summary>
    private static Canvas BarFrame(int w, int h)
    {
        var c = new Canvas(w, h);
        var p = new Painter(c);
        var centre = new Vector2(w / 2f, h / 2f);
        // The box below uses r - 1, which equals its half height (13 for a height of 30), so the
        // ends are full half circles.
        var r = (h / 2f) - 1;
        p.FillOutlined(q => Sdf.Box(q, centre, new Vector2((w / 2f) - 2, (h / 2f) - 2), r - 1), Painter.Vertical(0, h, Rgba.Hex("2a1d14"), Rgba.Hex("46321f")), Palette.Gold, h > 20 ? 2 : 1.2f);
        p.Fill(q => Sdf.Box(q, centre + new Vector2(0, 0.5f), new Vector2((w / 2f) - (h > 20 ? 6 : 3), (h / 2f) - (h > 20 ? 6 : 3)), r - 3), Palette.Shadow.WithAlpha(0.8f));
        return c;
    }

    /// <summary>
    /// A radius of half the height rounds both ends fully.
    /// </summary>
    private static Canvas BarFill(int w, int h, Vector4 color)
    {
        var c = new Canvas(w, h);
        var p = new Painter(c);
        var centre = new Vector2(w / 2f, h / 2f);
        p.Fill(q => Sdf.Box(q, centre, new Vector2(w / 2f, h / 2f), h / 2f), Painter.Vertical(0, h, color.Tint(0.35f), color.Shade(0.75f)));
        // The gloss line is 3 pixels high, half of the 6-pixel small bar, so low bars go without
        // it.
        if (h > 8)
        {
            p.Fill(q => Sdf.Box(q, new Vector2(w / 2f, h * 0.3f), new Vector2((w / 2f) - 6, 1.5f), 1.5f), Palette.White.WithAlpha(0.4f));
        }

        return c;
    }

    /// <summary>
    /// Draws a gold rim and a coloured disc, then the glyph on the same pen, so the glyph lies on
    /// top and must fit the inner radius of 38 around (48, 48).
    /// </summary>
    private static Canvas ClassIcon(Vector4 color, Action<IconPen> glyph)
    {
        var pen = new IconPen(96);
        var centre = pen.Centre;
        pen.Part(q => Sdf.Circle(q, centre, 44), Palette.Gold, 2.5f);
        pen.Part(q => Sdf.Circle(q, centre, 38), IconPen.Radial(centre - new Vector2(10), 56, color.Tint(0.3f), color.Shade(0.6f)), 1.5f);
        glyph(pen);
        return pen.Finish();
    }

    private static void Warrior(IconPen pen)
    {
        // Two crossed swords over a small round shield.
        var steel = IconPen.Vertical(16, 80, Palette.White, Rgba.Hex("9aa5b1"));
        // One upright sword is drawn twice, turned 45 degrees to each side. Turn applies to
        // whatever is drawn while it is set, so it goes back to 0 before the shield, which covers
        // the crossing.
        foreach (var turn in (ReadOnlySpan<float>)[MathF.PI / 4, -MathF.PI / 4])
        {
            pen.Turn = turn;
            pen.Part(q => Sdf.Polygon(q, [new(48, 14), new(53, 22), new(53, 64), new(43, 64), new(43, 22)]), steel);
            pen.Part(q => Sdf.Box(q, new(48, 66), new(13, 3), 1.5f), Palette.Gold);
            pen.Part(q => Sdf.Box(q, new(48, 75), new(3, 6), 1), Palette.FrameWood);
        }

        pen.Turn = 0;
        pen.Part(q => Sdf.Circle(q, new(48, 50), 12), Palette.Gold);
        pen.Part(q => Sdf.Circle(q, new(48, 50), 5), Palette.ButtonRed.Shade(0.8f), 1.5f);
    }

    /// <summary>
    /// Brim first, then the cone with its bent tip, then the band that covers the join between
    /// them.
    /// </summary>
    private static void Mage(IconPen pen)
    {
        // A pointed hat with a star, and sparkles.
        pen.Part(q => Sdf.Ellipse(q, new(48, 68), new(30, 8)), Palette.ButtonBlue.Shade(0.55f));
        pen.Part(q => Sdf.Polygon(q, [new(30, 66), new(50, 16), new(62, 24), new(56, 30), new(66, 66)]), IconPen.Vertical(16, 66, Palette.Mana.Tint(0.1f), Palette.ButtonBlue.Shade(0.6f)));
        pen.Part(q => Sdf.Box(q, new(48, 62), new(18, 3.5f), 1), Palette.Gold);
        pen.Part(q => Star(q, new(47, 44), 7, 3), Palette.Experience, 1.5f);
        pen.Detail(q => Star(q, new(24, 30), 4, 1.5f), Palette.White);
        pen.Detail(q => Star(q, new(72, 40), 3.5f, 1.3f), Palette.White);
    }

    /// <summary>
    /// Drawn lying down with the arrow pointing right, then turned 45 degrees so that it points up
    /// and to the right. The string comes first, so the bow and the arrow cover it.
    /// </summary>
    private static void Archer(IconPen pen)
    {
        // A drawn bow with its arrow.
        pen.Turn = -MathF.PI / 4;
        pen.Detail(q => Sdf.Segment(q, new(38, 18), new(38, 78), 1), Palette.Parchment);
        // The intersection keeps the part of the ring right of x = 38. There a circle of radius 34
        // around (22, 48) is sqrt(34 * 34 - 16 * 16) = 30 above and below its centre, which is why
        // the string runs from y = 18 to 78.
        pen.Part(q => Sdf.Intersect(Sdf.Ring(q, new(22, 48), 34, 6), 38 - q.X), IconPen.Vertical(12, 84, Palette.Wood.Tint(0.25f), Palette.WoodDark));
        pen.Part(q => Sdf.Box(q, new(44, 48), new(22, 1.8f)), Palette.Wood.Tint(0.3f), 1.2f);
        pen.Part(q => Sdf.Polygon(q, [new(74, 48), new(64, 42), new(64, 54)]), Palette.White.Shade(0.85f), 1.2f);
        pen.Part(q => Sdf.Polygon(q, [new(22, 48), new(16, 42), new(12, 42), new(18, 48), new(12, 54), new(16, 54)]), Palette.ButtonRed, 1.2f);
        pen.Turn = 0;
    }

    /// <summary>
    /// Signed distance to a five-pointed star: ten points, 36 degrees apart, alternate between the
    /// outer and inner radius. Starting at minus a quarter turn puts the first tip at the top.
    /// </summary>
    private static float Star(Vector2 q, Vector2 centre, float outer, float inner)
    {
        // The shape is evaluated anew for each sample, and the stack buffer spares a heap
        // allocation each time.
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (MathF.PI * i / 5) - (MathF.PI / 2);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        return Sdf.Polygon(q, points);
    }

    /// <summary>
    /// Pressed moves the face and the glyph down by 2 pixels and leaves out the dark disc 3 pixels
    /// below, so the button looks pushed in. The two offsets must stay equal or the glyph would
    /// slide on the face.
    /// </summary>
    private static Canvas RoundButton(Action<IconPen> glyph, bool pressed)
    {
        var pen = new IconPen(88);
        var centre = pen.Centre + new Vector2(0, pressed ? 2 : 0);
        if (!pressed)
        {
            pen.Part(q => Sdf.Circle(q, centre + new Vector2(0, 3), 38), Palette.FrameWoodDark, 0);
        }

        pen.Part(q => Sdf.Circle(q, centre, 38), Painter.Radial(centre - new Vector2(0, 14), 52, Palette.Gold.Tint(0.35f), Palette.GoldDark), 2);
        pen.Part(q => Sdf.Circle(q, centre, 31), Painter.Vertical(centre.Y - 31, centre.Y + 31, Palette.FrameWood.Tint(pressed ? 0 : 0.15f), Palette.FrameWoodDark), 1.5f);
        var offset = pressed ? 2 : 0;
        // The glyph gets a pen of its own, so it can be moved as a finished picture while its
        // coordinates stay fixed. Only the combined pen is finished.
        var shifted = new IconPen(88);
        glyph(shifted);
        pen.Canvas.Draw(Shift(shifted.Canvas, offset), 0, 0);
        return pen.Finish();
    }

    /// <summary>
    /// With dy 0 the given canvas itself comes back, not a copy; otherwise the result is a new one.
    /// </summary>
    private static Canvas Shift(Canvas c, int dy)
    {
        if (dy == 0)
        {
            return c;
        }

        var result = new Canvas(c.Width, c.Height);
        result.Blit(c, 0, dy);
        return result;
    }

    private static void BagGlyph(IconPen pen)
    {
        var leather = IconPen.Vertical(22, 66, Palette.Autumn.Tint(0.1f), Palette.Wood);
        // The handle is a whole ring; the body, drawn next from y = 31 down, hides its lower part.
        pen.Part(q => Sdf.Ring(q, new(44, 30), 9, 4), Palette.Wood.Shade(0.8f));
        pen.Part(q => Sdf.Box(q, new(44, 48), new(19, 17), 7), leather);
        pen.Part(q => Sdf.Box(q, new(44, 38), new(19.5f, 7), 5), Palette.Wood.Shade(0.85f), 1.5f);
        pen.Part(q => Sdf.Box(q, new(44, 44), new(3.5f, 3.5f), 1), Palette.Gold, 1.2f);
    }

    private static void ShopGlyph(IconPen pen)
    {
        // A market awning over a counter.
        pen.Part(q => Sdf.Box(q, new(44, 56), new(18, 9), 1.5f), IconPen.Vertical(46, 66, Palette.Wood.Tint(0.2f), Palette.WoodDark));
        // The awning is 44 wide at its foot, and 44 / 7.4 is just under 6, so it has six stripes,
        // starting with red and ending with cloth.
        pen.Part(q => Sdf.Polygon(q, [new(22, 36), new(30, 22), new(58, 22), new(66, 36)]), q => ((int)((q.X - 22) / 7.4f)) % 2 == 0 ? Palette.ButtonRed : Palette.Cloth);
        pen.Part(q => Sdf.Circle(q, new(44, 54), 5), Palette.Experience, 1.5f);
    }

    private static void GearGlyph(IconPen pen)
    {
        var centre = pen.Centre;
        pen.Part(
            q =>
            {
                var d = q - centre;
                var a = MathF.Atan2(d.Y, d.X);
                // The cosine peaks eight times per turn, which gives eight teeth that lift the
                // radius from 16 to 20.5. Raising the 0.3 limit makes the teeth narrower.
                var tooth = MathF.Max(0, MathF.Cos(a * 8)) > 0.3f ? 4.5f : 0;
                // Takes the axle hole of radius 6 out of the wheel.
                return Sdf.Subtract(d.Length() - 16 - tooth, Sdf.Circle(q, centre, 6));
            },
            IconPen.Vertical(24, 64, Rgba.Hex("d8dde2"), Rgba.Hex("8a939c")));
    }

    private static void ChatGlyph(IconPen pen)
    {
        // Bubble and tail are joined into one shape, so no outline runs between them.
        pen.Part(q => Sdf.Union(Sdf.Box(q, new(44, 40), new(20, 14), 8), Sdf.Polygon(q, [new(30, 50), new(40, 50), new(28, 62)])), Palette.White);
        foreach (var x in (ReadOnlySpan<float>)[35, 44, 53])
        {
            pen.Detail(q => Sdf.Circle(q, new(x, 40), 2.8f), Palette.FrameWood);
        }
    }

    private static void MapGlyph(IconPen pen)
    {
        // The upper and lower edges step by 4 at the same x positions, which makes the sheet look
        // folded.
        pen.Part(q => Sdf.Polygon(q, [new(24, 28), new(36, 24), new(52, 28), new(64, 24), new(64, 60), new(52, 64), new(36, 60), new(24, 64)]), Palette.Parchment);
        pen.Detail(q => Sdf.Segment(q, new(30, 54), new(46, 36), 1.2f), Palette.ButtonRed.WithAlpha(0.8f));
        pen.Part(q => Sdf.Union(Sdf.Segment(q, new(50, 36), new(56, 42), 1.5f), Sdf.Segment(q, new(56, 36), new(50, 42), 1.5f)), Palette.ButtonRed, 0);
    }

    private static Canvas JoystickBase()
    {
        const int S = 200;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.Fill(q => Sdf.Circle(q, centre, 96), Palette.Shadow.WithAlpha(0.35f));
        p.Fill(q => Sdf.Ring(q, centre, 92, 5), Palette.White.WithAlpha(0.55f));
        p.Fill(q => Sdf.Ring(q, centre, 62, 2), Palette.White.WithAlpha(0.25f));
        // Four arrowheads, a quarter turn apart. side is dir turned by 90 degrees, so the base is
        // square to the direction; tips lie at 84 and bases at 72, between the rings at 62 and 92.
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI / 2 * i;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = centre + (dir * 84);
            p.Fill(q => Sdf.Polygon(q, [tip, tip - (dir * 12) + (side * 11), tip - (dir * 12) - (side * 11)]), Palette.White.WithAlpha(0.6f));
        }

        return c;
    }

    private static Canvas JoystickKnob()
    {
        var pen = new IconPen(104);
        var centre = pen.Centre;
        // The light is centred up and to the left of the knob's middle, which makes the disc look
        // domed.
        pen.Part(q => Sdf.Circle(q, centre, 44), IconPen.Radial(centre - new Vector2(12, 14), 64, Palette.White, Rgba.Hex("b9b2a4")), 2.5f);
        pen.Detail(q => Sdf.Ring(q, centre, 32, 3), Rgba.Hex("a39c8e").WithAlpha(0.6f));
        return pen.Finish();
    }

    /// <summary>
    /// The wooden ring covers radius 96 to 112, with a gold line just inside each edge. The sine of
    /// 20 times the angle, without its sign, gives 40 light and dark bands around it.
    /// </summary>
    private static Canvas MinimapFrame()
    {
        const int S = 232;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.Shadow(q => Sdf.Ring(q, centre, 104, 16), new Vector2(0, 3), 4, Palette.Shadow.WithAlpha(0.5f));
        p.FillOutlined(q => Sdf.Ring(q, centre, 104, 16), q => Palette.FrameWood.Shade(0.85f + (0.3f * MathF.Abs(MathF.Sin(MathF.Atan2(q.Y - centre.Y, q.X - centre.X) * 20)))), Palette.FrameWoodDark, 2);
        p.Fill(q => Sdf.Ring(q, centre, 97, 2.5f), Palette.Gold);
        p.Fill(q => Sdf.Ring(q, centre, 111, 2.5f), Palette.Gold);

        // The north mark on top: a small gold plate with an N drawn in strokes.
        var n = new Vector2(centre.X, centre.Y - 106);
        p.FillOutlined(q => Sdf.Circle(q, n, 14), Painter.Radial(n - new Vector2(3), 16, Palette.Gold.Tint(0.4f), Palette.GoldDark), Palette.FrameWoodDark, 2);
        p.Fill(q => Sdf.Union(Sdf.Union(Sdf.Segment(q, n + new Vector2(-5, 6), n + new Vector2(-5, -6), 1.6f), Sdf.Segment(q, n + new Vector2(-5, -6), n + new Vector2(5, 6), 1.6f)), Sdf.Segment(q, n + new Vector2(5, 6), n + new Vector2(5, -6), 1.6f)), Palette.Ink);
        // Studs go right, down and left only; the top already has the north plate.
        foreach (var a in (ReadOnlySpan<float>)[0, MathF.PI / 2, MathF.PI])
        {
            var at = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 104);
            p.FillOutlined(q => Sdf.Circle(q, at, 5), Palette.Gold, Palette.FrameWoodDark, 1.5f);
        }

        return c;
    }

    /// <summary>
    /// The white disc has radius 98 while the frame's ring begins at 96, so with both centred at
    /// the same scale the map's edge lies under the frame.
    /// </summary>
    private static Canvas MinimapMask()
    {
        const int S = 200;
        var c = new Canvas(S, S);
        new Painter(c).Fill(q => Sdf.Circle(q, new Vector2(S / 2f), 98), System.Numerics.Vector4.One);
        return c;
    }

    /// <summary>
    /// Points straight up when not rotated; the point at (14, 19) notches the tail so that the
    /// front is easy to tell.
    /// </summary>
    private static Canvas PlayerArrow()
    {
        var pen = new IconPen(28);
        pen.Part(q => Sdf.Polygon(q, [new(14, 3), new(24, 24), new(14, 19), new(4, 24)]), IconPen.Vertical(3, 24, Palette.Experience.Tint(0.4f), Palette.Gold), 1.5f);
        return pen.Finish();
    }

    private static Canvas MapDot(Vector4 color)
    {
        var pen = new IconPen(16);
        // The light centre is up and to the left of the dot's centre at 8.
        pen.Part(q => Sdf.Circle(q, new Vector2(8), 5), IconPen.Radial(new Vector2(6.5f), 7, color.Tint(0.5f), color), 1.5f);
        return pen.Finish();
    }

    /// <summary>
    /// Drawn upright and turned as a whole about the pen's centre. The fingertip at (56, 6) ends
    /// near (34, 11) of 112, which is the pivot (0.3, 0.9) given in All; a new turn or finger
    /// length needs a new pivot.
    /// </summary>
    private static Canvas Finger()
    {
        // A pointing hand in a white glove, index finger up and to the left.
        var pen = new IconPen(112) { Turn = -0.45f };
        var glove = IconPen.Vertical(10, 100, Palette.White, Rgba.Hex("d9d3c7"));
        pen.Part(q => Sdf.Box(q, new(56, 22), new(7.5f, 16), 7.5f), glove);
        // Palm and thumb are one union, so they share an outline.
        pen.Part(q => Sdf.Union(Sdf.Box(q, new(62, 64), new(22, 22), 12), Sdf.Segment(q, new(40, 66), new(30, 50), 7)), glove);
        foreach (var x in (ReadOnlySpan<float>)[64, 76])
        {
            pen.Detail(q => Sdf.Segment(q, new(x, 46), new(x, 56), 1), Rgba.Hex("b8b1a4"));
        }

        // The cuff starts at y = 86, where the palm ends, and is drawn last so that its outline
        // covers the join.
        pen.Part(q => Sdf.Box(q, new(62, 94), new(20, 8), 3), Palette.ButtonBlue, 2);
        pen.Turn = 0;
        return pen.Finish();
    }

    private static Canvas TutorialArrow()
    {
        var pen = new IconPen(72);
        // The shaft reaches y = 36 and the head starts at 34; the overlap leaves no gap and the
        // union draws them as one outline. The tip points down, in line with the pivot on the
        // bottom edge.
        pen.Part(q => Sdf.Union(Sdf.Box(q, new(36, 20), new(10, 16), 2), Sdf.Polygon(q, [new(12, 34), new(60, 34), new(36, 66)])), IconPen.Vertical(4, 66, Palette.Experience.Tint(0.4f), Palette.Autumn), 2.5f);
        pen.Gleam(new(32, 16), new(3, 8));
        return pen.Finish();
    }

    /// <summary>
    /// The three parts do not overlap, so their transparency does not add up: the disc ends at 10,
    /// and the rings lie around 28 and 40.
    /// </summary>
    private static Canvas TapRing()
    {
        const int S = 96;
        var c = new Canvas(S, S);
        var p = new Painter(c);
        var centre = new Vector2(S / 2f);
        p.Fill(q => Sdf.Ring(q, centre, 40, 6), Palette.Experience.WithAlpha(0.9f));
        p.Fill(q => Sdf.Ring(q, centre, 28, 3), Palette.White.WithAlpha(0.7f));
        p.Fill(q => Sdf.Circle(q, centre, 10), Palette.White.WithAlpha(0.45f));
        return c;
    }

    /// <summary>
    /// The upright bar inside the thin ring serves as the coin's stamp; both are flat details in
    /// dark gold.
    /// </summary>
    private static Canvas Coin()
    {
        var pen = new IconPen(36);
        var c = pen.Centre;
        pen.Part(q => Sdf.Circle(q, c, 14), IconPen.Radial(c - new Vector2(4), 18, Palette.Experience.Tint(0.45f), Palette.GoldDark), 1.8f);
        pen.Detail(q => Sdf.Ring(q, c, 10, 1.2f), Palette.GoldDark);
        pen.Detail(q => Sdf.Box(q, c, new(1.6f, 5.5f)), Palette.GoldDark);
        return pen.Finish();
    }

    private static Canvas SmallGem()
    {
        var pen = new IconPen(36);
        pen.Part(q => Sdf.Polygon(q, [new(10, 12), new(26, 12), new(31, 17), new(18, 32), new(5, 17)]), IconPen.Vertical(10, 32, Rgba.Hex("9ae0ef"), Rgba.Hex("2f8fb8")), 1.8f);
        // A half-clear white triangle over the upper left facet serves as the highlight; its
        // corners lie on the gem's outline and on the level of its widest line, y = 17.
        pen.Detail(q => Sdf.Polygon(q, [new(10, 12), new(15, 17), new(5, 17)]), Palette.White.WithAlpha(0.5f));
        return pen.Finish();
    }
}
