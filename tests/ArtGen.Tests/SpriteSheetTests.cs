/*
 * Checks the generated sprite sheets, each a JSON description under ui/ with the PNG it names,
 * against the geometry that drawing from them depends on. The tests start in Sheet, which parses
 * the JSON, decodes the image and turns the sprite entries into rectangles in image pixels. One
 * test then holds each rectangle against the image and its neighbours, one looks for the names the
 * screens need across three sheets, and one reads pixels of a bordered button to see that its
 * middle can be stretched.
 */
using System.Text.Json;
using Waystone.ArtGen.Tests.Infrastructure;

namespace Waystone.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class SpriteSheetTests(GeneratedArt art)
{
    /// <summary>
    /// Entry keeps the sprite's whole JSON object, so a test can read parts that not every sprite
    /// has, such as the border.
    /// </summary>
    private sealed record Rect(string Name, int X, int Y, int W, int H, JsonElement Entry);

    private List<Rect> Sheet(string name, out StbImageSharp.ImageResult image)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(art.PathOf($"ui/{name}.json")));
        image = Png.Decode(art.PathOf("ui/" + doc.RootElement.GetProperty("image").GetString()));
        Assert.Equal(image.Width, doc.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(image.Height, doc.RootElement.GetProperty("height").GetInt32());
        // The document is disposed when this method returns. Clone gives each entry a life of its
        // own, and ToList runs the query now, because a lazy one would read the disposed document
        // later.
        return doc.RootElement.GetProperty("sprites").EnumerateArray()
            .Select(s => new Rect(s.GetProperty("name").GetString()!, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(), s.Clone()))
            .ToList();
    }

    [Theory]
    [InlineData("common")]
    [InlineData("items")]
    [InlineData("hud")]
    public void Sheet_RectsLieInsideApartAndHoldAPicture(string name)
    {
        var sprites = Sheet(name, out var image);

        // Names must be unique within a sheet, since a lookup by name, like the Single call
        // further down, needs one match.
        Assert.Equal(sprites.Count, sprites.Select(s => s.Name).Distinct().Count());
        foreach (var s in sprites)
        {
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= image.Width && s.Y + s.H <= image.Height, $"{s.Name} lies outside the sheet");
            // Two rectangles overlap when they do so on both axes. The strict comparisons let
            // neighbours touch: with one at X 0, W 10 and the next at X 10, the test 10 < 0 + 10
            // fails, so they count as apart.
            Assert.DoesNotContain(sprites, o => o != s && s.X < o.X + o.W && o.X < s.X + s.W && s.Y < o.Y + o.H && o.Y < s.Y + s.H);
            var opaque = 0;
            for (var y = s.Y; y < s.Y + s.H; y++)
            {
                for (var x = s.X; x < s.X + s.W; x++)
                {
                    // Pixels lie row by row, four bytes each, with alpha last. In a sheet 64 wide,
                    // x 5 and y 2 give byte (2 * 64 + 5) * 4 + 3 = 535.
                    opaque += image.Data[(((y * image.Width) + x) * 4) + 3] > 128 ? 1 : 0;
                }
            }

            // The division is whole: a 10 by 10 sprite needs more than 100 / 20 = 5 opaque pixels,
            // so at least 6.
            Assert.True(opaque > s.W * s.H / 20, $"{s.Name} is nearly empty");
            // A border is optional, while the pivot below is read with GetProperty, which throws
            // when it is missing.
            if (s.Entry.TryGetProperty("border", out var b))
            {
                // Strictly less, so at least one column is left between the borders to stretch.
                Assert.True(b.GetProperty("left").GetInt32() + b.GetProperty("right").GetInt32() < s.W, $"{s.Name}: borders wider than the sprite");
                Assert.True(b.GetProperty("top").GetInt32() + b.GetProperty("bottom").GetInt32() < s.H, $"{s.Name}: borders taller than the sprite");
            }

            var pivot = s.Entry.GetProperty("pivot");
            Assert.InRange(pivot.GetProperty("x").GetSingle(), 0, 1);
            Assert.InRange(pivot.GetProperty("y").GetSingle(), 0, 1);
        }
    }

    [Fact]
    public void Sheets_HoldWhatTheGameScreensUse()
    {
        // The names of the three sheets go into one set, so a sprite may move from one sheet to
        // another without failing this test.
        var names = new[] { "common", "items", "hud" }.SelectMany(n => Sheet(n, out _)).Select(s => s.Name).ToHashSet();

        foreach (var state in (string[])["normal", "pressed", "disabled"])
        {
            Assert.Contains($"button_green_{state}", names);
        }

        Assert.True(names.Count(n => n.StartsWith("item_", StringComparison.Ordinal)) >= 24);
        // Assert.Subset takes the containing set first, so extra names in the sheets are fine and
        // a missing one fails.
        Assert.Subset(names, new HashSet<string>
        {
            "panel_parchment", "slot", "slot_selected", "page_dot_on", "page_dot_off", "button_bag", "button_shop",
            "class_warrior", "class_mage", "class_archer", "bar_frame", "bar_fill_health", "bar_fill_experience",
            "joystick_base", "joystick_knob", "minimap_frame", "minimap_player", "tutorial_finger", "tutorial_arrow",
        });
    }

    [Fact]
    public void NineSliceBorders_KeepCornersOutOfTheStretchedMiddle()
    {
        // Stretching the middle must not smear a corner: the middle column of a bordered sprite is uniform along its length.
        var sprites = Sheet("common", out var image);
        var button = sprites.Single(s => s.Name == "button_green_normal");
        var border = button.Entry.GetProperty("border");
        var x = button.X + (button.W / 2);
        var top = button.Y + border.GetProperty("top").GetInt32();
        var bottom = button.Y + button.H - border.GetProperty("bottom").GetInt32();
        // Covers the rows between the top and bottom borders, with the bottom row excluded: a
        // height of 40 with borders of 12 gives rows 12 to 27. Just alpha is read, so a vertical
        // change of colour is allowed.
        var column = Enumerable.Range(top, bottom - top).Select(y => image.Data[(((y * image.Width) + x) * 4) + 3]).ToList();
        Assert.All(column, a => Assert.Equal(255, a));

        var left = button.X + border.GetProperty("left").GetInt32();
        var right = button.X + button.W - border.GetProperty("right").GetInt32();
        var y0 = button.Y + (button.H / 2);
        for (var px = left; px < right; px++)
        {
            // Each pixel is held against the leftmost one of the stretched part, not against its
            // neighbour, so a slow drift adds up and is caught.
            Assert.True(Png.Difference(image, left, y0, px, y0) < 12, "the middle row changes across the stretched part");
        }
    }
}
