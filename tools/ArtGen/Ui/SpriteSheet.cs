/*
 * Gathers sprites through Add and turns them into one picture and its description in Build. Build
 * places the sprites row by row on a canvas of the fixed width, copies their pixels, encodes the
 * PNG and hands the same placements to Describe for the JSON. Names are unique and both steps sort
 * with ordinal comparison, so the order of the Add calls does not change the result.
 */
using System.Text.Json;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>Packs sprites into one sheet (shelves, tallest first, with transparent gutters) and describes each rect in JSON.</summary>
internal sealed class SpriteSheet(string name, int width)
{
    /// <summary>Transparent pixels between sprites, so filtering and mipmaps never bleed one into another.</summary>
    public const int Gutter = 2;

    private readonly List<Sprite> _sprites = [];

    public string Name { get; } = name;

    public IReadOnlyList<Sprite> Sprites => _sprites;

    public void Add(Sprite sprite)
    {
        // Both checks come before the sprite is stored, so a rejected sprite leaves the sheet as
        // it was.
        if (_sprites.Any(s => s.Name == sprite.Name))
        {
            throw new InvalidOperationException($"sheet {Name} already has a sprite named {sprite.Name}");
        }

        // A sprite needs a gutter on each side: a 256-pixel sheet takes at most 252. Build relies
        // on this, as a new row must hold any sprite.
        if (sprite.Image.Width + (2 * Gutter) > width)
        {
            throw new InvalidOperationException($"sprite {sprite.Name} is wider than sheet {Name}");
        }

        _sprites.Add(sprite);
    }

    /// <summary>The packed PNG and its JSON description.</summary>
    public (byte[] Png, byte[] Json) Build()
    {
        // Tallest first, then by name: a stable order that packs shelves tightly.
        var order = _sprites.OrderByDescending(s => s.Image.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var placed = new List<(Sprite Sprite, int X, int Y)>();
        int x = Gutter, y = Gutter, shelf = 0;
        foreach (var s in order)
        {
            // On a 256-pixel sheet, a 128-pixel sprite at x = 2 moves x to 132; a second one would
            // end at 262 with its gutter, so it starts the next row.
            if (x + s.Image.Width + Gutter > width)
            {
                x = Gutter;
                y += shelf + Gutter;
                shelf = 0;
            }

            placed.Add((s, x, y));
            x += s.Image.Width + Gutter;
            shelf = Math.Max(shelf, s.Image.Height);
        }

        // The height is the smallest power of two that holds the last row and its gutter: one row
        // of 56 needs 2 + 56 + 2 = 60 and gets 64, and an empty sheet gets 4.
        var height = 1;
        while (height < y + shelf + Gutter)
        {
            height *= 2;
        }

        var canvas = new Canvas(width, height);
        foreach (var (s, px, py) in placed)
        {
            canvas.Blit(s.Image, px, py);
        }

        return (PngWriter.Encode(canvas), Describe(placed, height));
    }

    private byte[] Describe(List<(Sprite Sprite, int X, int Y)> placed, int height)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the newline is written, because disposing the writer flushes
        // its buffered text to the stream.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("image", Name + ".png");
            json.WriteNumber("width", width);
            json.WriteNumber("height", height);
            json.WriteString("rectOrigin", "top-left");
            json.WriteString("pivotOrigin", "bottom-left");
            json.WriteStartArray("sprites");
            foreach (var (s, px, py) in placed.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                json.WriteNumber("x", px);
                json.WriteNumber("y", py);
                json.WriteNumber("w", s.Image.Width);
                json.WriteNumber("h", s.Image.Height);
                if (s.Border is { } b)
                {
                    json.WriteStartObject("border");
                    json.WriteNumber("left", b.Left);
                    json.WriteNumber("top", b.Top);
                    json.WriteNumber("right", b.Right);
                    json.WriteNumber("bottom", b.Bottom);
                    json.WriteEndObject();
                }

                // A missing pivot is written as the centre, while a missing border is left out of
                // the JSON.
                var (pivotX, pivotY) = s.Pivot ?? (0.5f, 0.5f);
                json.WriteStartObject("pivot");
                json.WriteNumber("x", pivotX);
                json.WriteNumber("y", pivotY);
                json.WriteEndObject();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
