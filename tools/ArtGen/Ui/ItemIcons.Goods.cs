/*
 * Draws the pictures for gathered materials, food and small valuables, each with a pen of its own,
 * so no drawing state passes from one icon to the next. Every method takes the same path: it lays
 * shapes on the pen from back to front, then returns what Finish composes, the picture over its
 * shadow. The order of the calls is therefore the layering, and moving one changes what is hidden.
 * The methods are reached through the table in All and share the class's Size and colour fields.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>Materials, food and trinkets.</summary>
internal static partial class ItemIcons
{
    private static Canvas HerbLeaf()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Segment(q, new(32, 58), new(32, 18), 1.5f), Palette.LeafDark);
        foreach (var (at, angle, length) in (ReadOnlySpan<(Vector2, float, float)>)[(new(32, 20), 0f, 13), (new(32, 34), -0.9f, 14), (new(32, 44), 0.9f, 13)])
        {
            // Angle 0 points straight up because y grows downwards, and a positive angle leans
            // right. The first leaf, at (32, 20) with length 13, gets its tip 13 * 1.4 = 18.2
            // higher, at (32, 1.8).
            var tip = at + (new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * length * 1.4f);
            var mid = (at + tip) / 2;
            var dir = Vector2.Normalize(tip - at);
            // A quarter turn of dir gives the leaf's half-width of 6: the upright leaf has dir (0,
            // -1) and side (6, 0). Normalize needs tip and at to differ, so a length must not be
            // 0.
            var side = new Vector2(-dir.Y, dir.X) * 6;
            pen.Part(q => Sdf.Polygon(q, [at, mid + side, tip, mid - side]), IconPen.Vertical(0, 64, Palette.LeafLight, Palette.Leaf.Shade(0.8f)));
            pen.Detail(q => Sdf.Segment(q, at, tip, 0.6f), Palette.LeafDark);
        }

        return pen.Finish();
    }

    private static Canvas HerbFlower()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Segment(q, new(32, 58), new(32, 28), 1.5f), Palette.LeafDark);
        pen.Part(q => Sdf.Ellipse(q, new(24, 46), new(7, 3.5f)), Palette.Leaf);
        pen.Part(q => Sdf.Ellipse(q, new(40, 42), new(7, 3.5f)), Palette.Leaf);
        var c = new Vector2(32, 22);
        for (var i = 0; i < 5; i++)
        {
            // Subtracting a quarter turn puts petal 0 straight above the middle, at (32, 13); the
            // others follow every 72 degrees.
            var a = (MathF.Tau * i / 5) - (MathF.PI / 2);
            var at = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 9);
            // The petals shade from the flower's middle, and radius 16 is the offset of 9 plus the
            // petal's own 7, so the gradient ends at the outer edge.
            pen.Part(q => Sdf.Circle(q, at, 7), IconPen.Radial(c, 16, Palette.Mana.Tint(0.5f), Palette.ButtonBlue));
        }

        pen.Part(q => Sdf.Circle(q, c, 4.5f), Palette.Experience, 1.5f);
        return pen.Finish();
    }

    private static Canvas Mushroom()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Box(q, new(32, 46), new(7, 12), 4), Palette.Cloth);
        // Intersect keeps the ellipse only where q.Y - 36 is negative, which cuts the flat
        // underside at y 36. The ellipse starts at 34 - 22 = 12, hence the gradient from 12 to 36.
        // The stem reaches up to y 34 and is drawn earlier so that the cap covers its top.
        pen.Part(q => Sdf.Intersect(Sdf.Ellipse(q, new(32, 34), new(24, 22)), q.Y - 36), IconPen.Vertical(12, 36, Palette.Apple.Tint(0.2f), Palette.Apple.Shade(0.8f)));
        foreach (var at in (ReadOnlySpan<Vector2>)[new(22, 26), new(34, 19), new(43, 29), new(30, 31)])
        {
            pen.Detail(q => Sdf.Circle(q, at, 3), Palette.White);
        }

        return pen.Finish();
    }

    private static Canvas Ore(Vector4 vein, Vector4 shine)
    {
        var pen = new IconPen(Size);
        Vector2[] rock = [new(10, 40), new(18, 20), new(34, 12), new(50, 20), new(56, 40), new(44, 54), new(20, 54)];
        pen.Part(q => Sdf.Polygon(q, rock), IconPen.Vertical(12, 54, Palette.Stone.Tint(0.1f), Palette.StoneDark));
        // The facet reuses two corners of rock, (18, 20) and (34, 12); if those move, this
        // triangle must follow.
        pen.Detail(q => Sdf.Polygon(q, [new(18, 20), new(34, 12), new(32, 30)]), Palette.Stone.Tint(0.25f));
        foreach (var (at, r) in (ReadOnlySpan<(Vector2, float)>)[(new(26, 36), 5), (new(40, 28), 4), (new(38, 44), 3.5f), (new(20, 46), 2.5f)])
        {
            // A diamond reaching r each way, with shine in the middle and vein at the rim; the
            // gradient sits one pixel up and left to suit the light.
            pen.Part(q => Sdf.Polygon(q, [at + new Vector2(0, -r), at + new Vector2(r, 0), at + new Vector2(0, r), at + new Vector2(-r, 0)]), IconPen.Radial(at - new Vector2(1), r * 1.5f, shine, vein), 1.2f);
        }

        return pen.Finish();
    }

    private static Canvas Gem()
    {
        var pen = new IconPen(Size);
        // Stands one crystal on baseAt, with width as its half-width. The tip shifts by lean and
        // the shoulders, at 70% of the height, by 70% of lean, so the sides stay parallel. The
        // middle crystal has its tip at (32, 12) and its shoulders at y 25.2, x 24 and 40.
        void Crystal(Vector2 baseAt, float height, float width, float lean, float tint)
        {
            var top = baseAt + new Vector2(lean, -height);
            Vector2[] shape = [baseAt + new Vector2(-width, 0), baseAt + new Vector2(-width, -height * 0.7f) + new Vector2(lean * 0.7f, 0), top, baseAt + new Vector2(width, -height * 0.7f) + new Vector2(lean * 0.7f, 0), baseAt + new Vector2(width, 0)];
            pen.Part(q => Sdf.Polygon(q, shape), IconPen.Vertical(top.Y, baseAt.Y, Purple.Tint(0.4f + tint), Purple.Shade(0.7f)));
            pen.Detail(q => Sdf.Polygon(q, [baseAt + new Vector2(-width * 0.2f, 0), baseAt + new Vector2(-width * 0.2f, -height * 0.7f) + new Vector2(lean * 0.7f, 0), top]) + 0.5f, Palette.White.WithAlpha(0.35f));
        }

        Crystal(new(22, 54), 26, 6, -6, 0);
        Crystal(new(42, 54), 24, 6, 6, 0);
        // Comes after the side crystals to stand in front of them; the slab below comes last to
        // cover the bases.
        Crystal(new(32, 56), 44, 8, 0, 0.1f);
        pen.Part(q => Sdf.Box(q, new(32, 56), new(20, 3), 2), Palette.StoneDark, 1.5f);
        return pen.Finish();
    }

    private static Canvas Scroll()
    {
        // Part reads Turn on each call, so it is set before anything is drawn and the upright
        // layout tilts as one.
        var pen = new IconPen(Size) { Turn = -0.35f };
        pen.Part(q => Sdf.Box(q, new(32, 32), new(15, 17), 1), IconPen.Vertical(14, 50, Palette.Parchment, Palette.ParchmentDark));
        for (var i = 0; i < 4; i++)
        {
            var y = 24 + (i * 5);
            // The fourth line stops at x 34 like the end of a paragraph. The lambda reads the loop
            // variable i itself, so the shape has to be evaluated before the loop moves on.
            pen.Detail(q => Sdf.Segment(q, new(22, y), new(i == 3 ? 34 : 42, y), 0.8f), Palette.Ink.WithAlpha(0.45f));
        }

        pen.Part(q => Sdf.Box(q, new(32, 14), new(19, 4.5f), 4.5f), Palette.ParchmentDark.Shade(0.95f));
        pen.Part(q => Sdf.Box(q, new(32, 50), new(19, 4.5f), 4.5f), Palette.ParchmentDark.Shade(0.95f));
        pen.Part(q => Sdf.Polygon(q, [new(38, 50), new(42, 62), new(45, 58), new(48, 62), new(46, 50)]), Palette.Health.Shade(0.85f), 1.2f);
        pen.Part(q => Sdf.Circle(q, new(42, 50), 5), Palette.Health, 1.5f);
        return pen.Finish();
    }

    private static Canvas Book()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Box(q, new(34, 34), new(18, 22), 2), Palette.Parchment);
        // The cover has the same size as the pages but sits 3 left and 2 up, which leaves a strip
        // of paper showing at the right and bottom.
        pen.Part(q => Sdf.Box(q, new(31, 32), new(18, 22), 3), IconPen.Vertical(10, 54, Purple.Shade(0.9f), Purple.Shade(0.6f)));
        pen.Part(q => Sdf.Box(q, new(16, 32), new(3, 22), 1.5f), Purple.Shade(0.5f), 1);
        pen.Part(q => Sdf.Polygon(q, [new(33, 20), new(40, 32), new(33, 44), new(26, 32)]), IconPen.Radial(new(33, 30), 10, Palette.Experience.Tint(0.5f), Palette.GoldDark), 1.5f);
        return pen.Finish();
    }

    private static Canvas Key()
    {
        var pen = new IconPen(Size) { Turn = -MathF.PI / 4 };
        var gold = IconPen.Vertical(6, 58, Palette.Experience.Tint(0.3f), Palette.GoldDark);
        // Shank and teeth are joined into one shape so that no ink line runs between them.
        pen.Part(q => Sdf.Union(Sdf.Box(q, new(32, 38), new(3, 17)), Sdf.Union(Sdf.Box(q, new(37, 50), new(5, 2.5f)), Sdf.Box(q, new(36, 43), new(4, 2)))), gold);
        pen.Part(q => Sdf.Ring(q, new(32, 15), 8, 5), gold);
        return pen.Finish();
    }

    private static Canvas Bread()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Ellipse(q, new(32, 36), new(25, 15)), IconPen.Vertical(20, 52, Palette.Autumn.Tint(0.2f), Palette.Autumn.Shade(0.75f)));
        for (var i = 0; i < 3; i++)
        {
            var x = 22 + (i * 10);
            pen.Detail(q => Sdf.Segment(q, new(x, 28), new(x + 5, 36), 1.5f), Palette.Sand.Tint(0.2f));
        }

        pen.Gleam(new(24, 27), new(4, 2));
        return pen.Finish();
    }

    private static Canvas Apple()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Segment(q, new(32, 22), new(35, 10), 1.5f), Palette.WoodDark);
        pen.Part(q => Sdf.Ellipse(q, new(42, 14), new(7, 3.5f)), Palette.Leaf);
        // One union gives both lobes a single outline, with a shallow dip where they cross at x
        // 32.
        pen.Part(q => Sdf.Union(Sdf.Circle(q, new(25, 38), 15), Sdf.Circle(q, new(39, 38), 15)), IconPen.Radial(new(26, 30), 28, Palette.Apple.Tint(0.3f), Palette.Apple.Shade(0.7f)));
        pen.Gleam(new(22, 31), new(3, 5));
        return pen.Finish();
    }

    private static Canvas Coins()
    {
        var pen = new IconPen(Size);
        var gold = IconPen.Vertical(10, 58, Palette.Experience.Tint(0.2f), Palette.GoldDark);
        for (var i = 0; i < 4; i++)
        {
            // Stacks upwards from y 52 to 34. Coins are 10 high but only 6 apart, so each new one
            // hides part of the coin below.
            var y = 52 - (i * 6);
            pen.Part(q => Sdf.Ellipse(q, new(26, y), new(14, 5)), gold, 1.5f);
        }

        pen.Part(q => Sdf.Circle(q, new(44, 40), 13), IconPen.Radial(new(40, 36), 16, Palette.Experience.Tint(0.4f), Palette.GoldDark));
        pen.Detail(q => Sdf.Ring(q, new(44, 40), 9, 1.2f), Palette.GoldDark);
        pen.Detail(q => Sdf.Box(q, new(44, 40), new(1.5f, 5)), Palette.GoldDark);
        return pen.Finish();
    }

    private static Canvas Fish()
    {
        var pen = new IconPen(Size) { Turn = -0.4f };
        pen.Part(q => Sdf.Polygon(q, [new(46, 32), new(58, 20), new(58, 44)]), Palette.Water.Shade(0.85f));
        pen.Part(q => Sdf.Ellipse(q, new(30, 32), new(20, 11)), IconPen.Vertical(20, 44, Palette.Water.Tint(0.2f), Palette.Foam));
        pen.Detail(q => Sdf.Circle(q, new(18, 29), 2.2f), Palette.Ink);
        pen.Detail(q => Sdf.Segment(q, new(24, 25), new(24, 38), 0.8f), Palette.WaterDeep);
        return pen.Finish();
    }

    private static Canvas Logs()
    {
        var pen = new IconPen(Size);
        foreach (var (at, r) in (ReadOnlySpan<(Vector2, float)>)[(new(20, 44), 10f), (new(42, 44), 10f), (new(31, 26), 10f)])
        {
            // Each log is three nested circles; with r 10 they have radii 10, 7 and 3.5, so r must
            // stay above 6.5.
            pen.Part(q => Sdf.Circle(q, at, r), Palette.Bark);
            pen.Part(q => Sdf.Circle(q, at, r - 3), Palette.Wood.Tint(0.25f), 1);
            pen.Detail(q => Sdf.Ring(q, at, r - 6.5f, 1), Palette.Wood.Shade(0.85f));
        }

        return pen.Finish();
    }

    private static Canvas Arrows()
    {
        var pen = new IconPen(Size) { Turn = MathF.PI / 4 };
        foreach (var dx in (ReadOnlySpan<float>)[-7, 0, 7])
        {
            var x = 32 + dx;
            pen.Part(q => Sdf.Box(q, new(x, 34), new(1.5f, 20)), Palette.Wood.Tint(0.2f), 1.2f);
            pen.Part(q => Sdf.Polygon(q, [new(x, 6), new(x + 4, 14), new(x - 4, 14)]), Steel, 1.2f);
            pen.Part(q => Sdf.Polygon(q, [new(x - 1.5f, 46), new(x - 5, 52), new(x - 5, 58), new(x - 1.5f, 54)]), Palette.White, 1);
            pen.Part(q => Sdf.Polygon(q, [new(x + 1.5f, 46), new(x + 5, 52), new(x + 5, 58), new(x + 1.5f, 54)]), Palette.White.Shade(0.9f), 1);
        }

        // Drawn after the loop so that the band, x 20 to 44, crosses all three shafts at 25, 32
        // and 39.
        pen.Part(q => Sdf.Box(q, new(32, 38), new(12, 2.5f), 1), Palette.Health.Shade(0.85f), 1.5f);
        return pen.Finish();
    }
}
