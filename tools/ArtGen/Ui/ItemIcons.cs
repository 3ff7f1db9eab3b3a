/*
 * Pairs each item's sprite name with a function that paints its picture, and paints potions,
 * weapons, armour and jewellery. All walks that table and yields one sprite at a time, so a
 * picture is painted only when the caller asks for the next item. Each drawing method makes its
 * own IconPen, adds shapes from back to front and returns the canvas from Finish. Similar items
 * share one method and differ only in the colours and sizes passed in. The fixed colours below
 * serve the whole class.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>The bag and shop item icons, 64 pixels square, one picture per item id.</summary>
internal static partial class ItemIcons
{
    /// <summary>
    /// The drawing methods use literal coordinates laid out for 64 by 64. Raising this number alone
    /// would not scale the pictures, and it would move the centre that turned icons rotate about.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// Steel and SteelDark are mostly used as a pair, the light and dark ends of one metal
    /// gradient.
    /// </summary>
    private static readonly Vector4 Steel = Rgba.Hex("c9d1d9");
    private static readonly Vector4 SteelDark = Rgba.Hex("7d8894");
    private static readonly Vector4 Leather = Rgba.Hex("8a5a3a");
    /// <summary>
    /// Painted at 90% alpha for bottles. Part lays ink under the whole shape and not just round its
    /// rim, so the glass goes over ink.
    /// </summary>
    private static readonly Vector4 Glass = Rgba.Hex("dff1f5");
    private static readonly Vector4 Purple = Rgba.Hex("9a62c9");

    /// <summary>Every item: its sprite name and its picture.</summary>
    public static IEnumerable<Sprite> All()
    {
        (string Name, Func<Canvas> Draw)[] items =
        [
            ("item_potion_health", () => RoundPotion(Palette.Health)),
            ("item_potion_mana", () => RoundPotion(Palette.Mana)),
            ("item_potion_antidote", () => TallPotion(Palette.ButtonGreen.Tint(0.1f))),
            ("item_potion_elixir", () => ConePotion(Palette.Experience)),
            ("item_sword_iron", () => Sword(Steel, Palette.FrameWood, Palette.Iron, null, 1f)),
            ("item_sword_knight", () => Sword(Steel.Tint(0.3f), Palette.Gold, Palette.Gold, Palette.Health, 1.2f)),
            ("item_dagger", () => Sword(Steel, Leather, SteelDark, null, 0.78f)),
            ("item_axe", Axe),
            ("item_bow", Bow),
            ("item_staff", Staff),
            ("item_shield_wood", WoodShield),
            ("item_shield_kite", KiteShield),
            ("item_helmet", Helmet),
            ("item_armor", Armor),
            ("item_boots", Boots),
            ("item_ring", Ring),
            ("item_amulet", Amulet),
            ("item_herb_leaf", HerbLeaf),
            ("item_herb_flower", HerbFlower),
            ("item_mushroom", Mushroom),
            ("item_ore_iron", () => Ore(SteelDark, Steel)),
            ("item_ore_gold", () => Ore(Palette.GoldDark, Palette.Experience.Tint(0.3f))),
            ("item_gem", Gem),
            ("item_scroll", Scroll),
            ("item_book", Book),
            ("item_key", Key),
            ("item_bread", Bread),
            ("item_apple", Apple),
            ("item_coins", Coins),
            ("item_fish", Fish),
            ("item_wood", Logs),
            ("item_arrows", Arrows),
        ];
        // As this is an iterator, enumerating the result a second time paints all the pictures
        // again; keep the sprites if they are needed twice.
        foreach (var (name, draw) in items)
        {
            yield return new Sprite(name, draw());
        }
    }

    private static Canvas RoundPotion(Vector4 liquid)
    {
        var pen = new IconPen(Size);
        Vector2 body = new(32, 40);
        pen.Part(q => Sdf.Box(q, new(32, 19), new(6, 8), 1), Glass.WithAlpha(0.9f));
        pen.Part(q => Sdf.Circle(q, body, 17), Glass.WithAlpha(0.9f));
        // The liquid's radius of 15 inside a body of 17 leaves a glass wall of 2. The second term
        // is negative below a wavy line, so only that part is kept; the surface swings between y
        // 34.5 and 37.5, which is why the gradient starts at 34.
        pen.Detail(q => Sdf.Intersect(Sdf.Circle(q, body, 15), 36 + (1.5f * MathF.Sin(q.X / 3)) - q.Y), IconPen.Vertical(34, 56, liquid.Tint(0.3f), liquid.Shade(0.75f)));
        pen.Detail(q => Sdf.Circle(q, new(27, 47), 2), liquid.Tint(0.5f).WithAlpha(0.8f));
        pen.Detail(q => Sdf.Circle(q, new(37, 43), 1.5f), liquid.Tint(0.5f).WithAlpha(0.8f));
        pen.Part(q => Sdf.Box(q, new(32, 12), new(9, 2.5f), 1.5f), Glass.Shade(0.85f));
        pen.Part(q => Sdf.Box(q, new(32, 8), new(5, 3.5f), 1.5f), Palette.Wood.Tint(0.15f));
        pen.Gleam(new(24, 33), new(3, 5));
        return pen.Finish();
    }

    private static Canvas TallPotion(Vector4 liquid)
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Box(q, new(32, 16), new(5, 7), 1), Glass.WithAlpha(0.9f));
        pen.Part(q => Sdf.Box(q, new(32, 39), new(12, 18), 5), Glass.WithAlpha(0.9f));
        // The same fill as in the round bottle but with a level surface: 30 - q.Y is negative only
        // below y 30. The label drawn next covers y 36 to 48.
        pen.Detail(q => Sdf.Intersect(Sdf.Box(q, new(32, 40), new(10, 16), 4), 30 - q.Y), IconPen.Vertical(30, 56, liquid.Tint(0.3f), liquid.Shade(0.7f)));
        // Half a pixel wider on each side than the glass, 12.5 against 12, so the label wraps over
        // the bottle's edges.
        pen.Part(q => Sdf.Box(q, new(32, 42), new(12.5f, 6), 1), Palette.Parchment, 1.5f);
        pen.Detail(q => Sdf.Polygon(q, [new(28, 42), new(32, 38), new(36, 42), new(32, 46)]), liquid.Shade(0.6f));
        pen.Part(q => Sdf.Box(q, new(32, 8), new(6, 3.5f), 1.5f), Palette.Wood.Tint(0.15f));
        pen.Gleam(new(25, 30), new(2, 6));
        return pen.Finish();
    }

    private static Canvas ConePotion(Vector4 liquid)
    {
        var pen = new IconPen(Size);
        Vector2[] flask = [new(27, 14), new(37, 14), new(37, 24), new(50, 52), new(47, 57), new(17, 57), new(14, 52), new(27, 24)];
        // Glass and liquid come from the same corners: subtracting 1 grows the shape and adding
        // 1.5 shrinks it, leaving a wall of about 2.5. A change to flask therefore moves both
        // together.
        pen.Part(q => Sdf.Polygon(q, flask) - 1, Glass.WithAlpha(0.9f));
        pen.Detail(q => Sdf.Intersect(Sdf.Polygon(q, flask) + 1.5f, 38 - q.Y), IconPen.Vertical(36, 58, liquid.Tint(0.4f), liquid.Shade(0.75f)));
        pen.Detail(q => Sdf.Circle(q, new(40, 47), 1.5f), Palette.White.WithAlpha(0.8f));
        pen.Detail(q => Sdf.Circle(q, new(27, 50), 2f), Palette.White.WithAlpha(0.6f));
        pen.Part(q => Sdf.Box(q, new(32, 9), new(6.5f, 4), 1.5f), Palette.Health.Shade(0.9f));
        pen.Gleam(new(24, 44), new(2, 5));
        return pen.Finish();
    }

    /// <summary>
    /// Lays the weapon out upright, point at the top, and lets Turn set it diagonal. Only the blade
    /// and the guard's width follow size; grip, pommel and gem keep theirs and just move with
    /// guardY. A null gem leaves the guard plain.
    /// </summary>
    private static Canvas Sword(Vector4 blade, Vector4 grip, Vector4 guard, Vector4? gem, float size)
    {
        var pen = new IconPen(Size) { Turn = MathF.PI / 4 };
        // Size 1 gives tip 5 and guardY 39; size 0.78 gives about 10.9 and 37.9. At 1.2 the tip is
        // -0.4, above the canvas, but it still shows: the eighth turn puts it about 23 across and
        // 23 up or down from the centre. Without Turn it would be cut off.
        var tip = 32 - (27 * size);
        var guardY = 32 + (10 * size * 0.5f) + 2;
        // Width grows with the square root of size, so a longer blade looks slimmer: 1.2 times the
        // size gives only about 1.1 times the width.
        var w = 4.5f * MathF.Sqrt(size);
        pen.Part(q => Sdf.Polygon(q, [new(32, tip), new(32 + w, tip + 8), new(32 + w, guardY), new(32 - w, guardY), new(32 - w, tip + 8)]), IconPen.Vertical(tip, guardY, blade.Tint(0.3f), blade));
        pen.Detail(q => Sdf.Segment(q, new(32, tip + 6), new(32, guardY - 2), 0.8f), SteelDark.WithAlpha(0.7f));
        pen.Part(q => Sdf.Box(q, new(32, guardY + 7), new(2.5f, 6), 1), grip);
        // Follows blade and grip because it covers the joint between them at guardY.
        pen.Part(q => Sdf.Box(q, new(32, guardY + 1.5f), new(11 * MathF.Sqrt(size), 2.5f), 1.5f), guard);
        pen.Part(q => Sdf.Circle(q, new(32, guardY + 15), 3.5f), guard);
        if (gem is { } g)
        {
            pen.Detail(q => Sdf.Circle(q, new(32, guardY + 1.5f), 2.2f), g);
        }

        return pen.Finish();
    }

    private static Canvas Axe()
    {
        var pen = new IconPen(Size) { Turn = MathF.PI / 5 };
        pen.Part(q => Sdf.Box(q, new(32, 34), new(2.5f, 24), 1.5f), IconPen.Vertical(10, 58, Palette.Wood.Tint(0.2f), Palette.WoodDark));
        // The head is a disc joined to a block that meets the handle, less a circle that bites
        // into the right side. The disc ends at x 54 and the bite starts at x 50, so the edge is
        // hollowed by 4.
        pen.Part(q => Sdf.Subtract(Sdf.Union(Sdf.Circle(q, new(42, 18), 12), Sdf.Box(q, new(35, 18), new(4, 6))), Sdf.Circle(q, new(58, 18), 8)), IconPen.Vertical(6, 30, Steel.Tint(0.3f), SteelDark));
        pen.Part(q => Sdf.Box(q, new(32, 18), new(4, 5), 1), Palette.Iron);
        return pen.Finish();
    }

    private static Canvas Bow()
    {
        var pen = new IconPen(Size) { Turn = MathF.PI / 4 };
        pen.Detail(q => Sdf.Segment(q, new(24, 8), new(24, 56), 0.8f), Palette.Parchment.Shade(0.9f));
        // The limbs are the part of a ring right of x 24. A circle of radius 28 about (10, 32)
        // crosses that line at about y 7.8 and 56.2, which is where the string from 8 to 56 ends.
        // Change the ring and the string must follow.
        pen.Part(q => Sdf.Intersect(Sdf.Ring(q, new(10, 32), 28, 5), 24 - q.X), IconPen.Vertical(4, 60, Palette.Wood.Tint(0.2f), Palette.WoodDark));
        pen.Part(q => Sdf.Box(q, new(38, 32), new(2.5f, 5), 1), Leather);
        return pen.Finish();
    }

    private static Canvas Staff()
    {
        var pen = new IconPen(Size) { Turn = MathF.PI / 5 };
        pen.Part(q => Sdf.Box(q, new(32, 38), new(2.5f, 21), 1.5f), IconPen.Vertical(16, 60, Palette.Wood.Tint(0.15f), Palette.WoodDark));
        pen.Part(q => Sdf.Union(Sdf.Segment(q, new(32, 18), new(25, 9), 2), Sdf.Segment(q, new(32, 18), new(39, 9), 2)), Palette.WoodDark);
        // The faint halo lies over the prongs but under the orb, so it shows only as a rim from
        // radius 6 to 9.
        pen.Detail(q => Sdf.Circle(q, new(32, 11), 9), Palette.Mana.WithAlpha(0.3f));
        pen.Part(q => Sdf.Circle(q, new(32, 11), 6), IconPen.Radial(new(30, 9), 7, Palette.White, Palette.Mana));
        return pen.Finish();
    }

    private static Canvas WoodShield()
    {
        var pen = new IconPen(Size);
        var c = new Vector2(32, 33);
        pen.Part(q => Sdf.Circle(q, c, 25), SteelDark);
        // Planks 8 wide, alternating by whether the plank number is even: x 11 gives 0 and full
        // colour, x 20 gives 1 and the darker shade. The disc starts at x 11, so the number is
        // never negative here.
        pen.Part(q => Sdf.Circle(q, c, 21), q => Palette.Wood.Shade(((int)((q.X - 10) / 8) % 2 == 0) ? 1f : 0.85f), 1.5f);
        pen.Part(q => Sdf.Circle(q, c, 7), IconPen.Radial(c - new Vector2(2), 8, Steel.Tint(0.4f), SteelDark));
        foreach (var a in (ReadOnlySpan<float>)[0.5f, 2.1f, 3.7f, 5.3f])
        {
            // Radius 23 is the middle of the metal rim, which runs from 21 to 25. The angles are
            // 1.6 apart, close to a quarter turn.
            var at = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 23);
            pen.Detail(q => Sdf.Circle(q, at, 1.5f), Steel.Tint(0.4f));
        }

        return pen.Finish();
    }

    private static Canvas KiteShield()
    {
        var pen = new IconPen(Size);
        Vector2[] shape = [new(12, 10), new(52, 10), new(51, 30), new(32, 58), new(13, 30)];
        pen.Part(q => Sdf.Polygon(q, shape), Palette.Gold);
        // Adding 4 to the same outline insets the blue field and leaves a gold border of that
        // width; outline 0 keeps ink from eating into it.
        pen.Part(q => Sdf.Polygon(q, shape) + 4, IconPen.Vertical(10, 56, Palette.ButtonBlue.Tint(0.2f), Palette.ButtonBlue.Shade(0.7f)), 0);
        pen.Part(q => Sdf.Union(Sdf.Box(q, new(32, 30), new(3, 16)), Sdf.Box(q, new(32, 25), new(12, 3))), Palette.Gold, 1.5f);
        pen.Gleam(new(20, 18), new(3, 4));
        return pen.Finish();
    }

    private static Canvas Helmet()
    {
        var pen = new IconPen(Size);
        // A disc cut off below y 48. The gold band, y 41 to 49, comes next and hides the cut.
        pen.Part(q => Sdf.Intersect(Sdf.Circle(q, new(32, 36), 22), q.Y - 48), IconPen.Vertical(14, 48, Steel.Tint(0.3f), SteelDark));
        pen.Part(q => Sdf.Box(q, new(32, 45), new(23, 4), 2), Palette.Gold);
        pen.Part(q => Sdf.Box(q, new(32, 50), new(3, 7), 1), SteelDark);
        pen.Part(q => Sdf.Box(q, new(32, 16), new(2.5f, 3), 1), Palette.Health);
        pen.Gleam(new(23, 27), new(3, 6));
        return pen.Finish();
    }

    private static Canvas Armor()
    {
        var pen = new IconPen(Size);
        // The corners mirror each other about x 32, such as 18 and 46 or 8 and 56; move them in
        // pairs to keep the plate even.
        Vector2[] plate = [new(18, 10), new(26, 14), new(38, 14), new(46, 10), new(56, 18), new(50, 28), new(48, 54), new(16, 54), new(14, 28), new(8, 18)];
        pen.Part(q => Sdf.Polygon(q, plate), IconPen.Vertical(10, 54, Steel.Tint(0.2f), SteelDark));
        pen.Part(q => Sdf.Box(q, new(32, 44), new(16, 3)), Leather, 1.5f);
        pen.Detail(q => Sdf.Box(q, new(32, 44), new(2.5f, 2.5f), 1), Palette.Gold);
        pen.Detail(q => Sdf.Segment(q, new(32, 18), new(32, 38), 0.8f), SteelDark);
        pen.Gleam(new(22, 24), new(3, 5));
        return pen.Finish();
    }

    private static Canvas Boots()
    {
        var pen = new IconPen(Size);
        foreach (var dx in (ReadOnlySpan<float>)[-9, 5])
        {
            var x = 26 + dx;
            // Leg and foot are one union, so no ink divides them. The foot's left edge, x + 5 -
            // 12, equals the leg's, x - 7, which gives a straight heel with the toe to the right.
            // The second boot overlaps the first one's toe.
            pen.Part(q => Sdf.Union(Sdf.Box(q, new(x, 30), new(7, 15), 2), Sdf.Box(q, new(x + 5, 49), new(12, 5), 3)), IconPen.Vertical(14, 56, Leather.Tint(0.15f), Leather.Shade(0.75f)));
            pen.Part(q => Sdf.Box(q, new(x, 17), new(8, 3), 1.5f), Leather.Shade(0.7f), 1.5f);
        }

        return pen.Finish();
    }

    private static Canvas Ring()
    {
        var pen = new IconPen(Size);
        pen.Part(q => Sdf.Ring(q, new(32, 38), 15, 6), IconPen.Radial(new(26, 32), 24, Palette.Experience.Tint(0.5f), Palette.GoldDark));
        // Spans y 12 to 28 and is drawn second, so it hides the top of the band.
        pen.Part(q => Sdf.Polygon(q, [new(32, 12), new(40, 20), new(32, 28), new(24, 20)]), IconPen.Radial(new(30, 18), 10, Palette.Mana.Tint(0.7f), Palette.ButtonBlue.Shade(0.7f)));
        return pen.Finish();
    }

    private static Canvas Amulet()
    {
        var pen = new IconPen(Size);
        // Keeps the chain only above y 30, the height of the pendant's top edge, 42 - 12.
        pen.Part(q => Sdf.Intersect(Sdf.Ring(q, new(32, 20), 16, 2), q.Y - 30), Palette.Gold, 1);
        pen.Part(q => Sdf.Circle(q, new(32, 42), 12), Palette.Gold);
        pen.Part(q => Sdf.Circle(q, new(32, 42), 7.5f), IconPen.Radial(new(30, 40), 9, Palette.Health.Tint(0.5f), Palette.Health.Shade(0.6f)), 1.5f);
        pen.Gleam(new(29, 39), new(2, 2));
        return pen.Finish();
    }
}
