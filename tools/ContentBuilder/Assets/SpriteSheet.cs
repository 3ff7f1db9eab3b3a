using System.Numerics;
using System.Text.Json;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// A sprite sheet: a PNG and a JSON beside it listing sprites by rectangle ("x", "y", "w", "h" in pixels, from the
/// image's top-left unless "rectOrigin" is "bottom-left"), with an optional nine-slice "border" (left, top, right,
/// bottom in pixels) and "pivot" (fractions from the sprite's bottom-left).
/// </summary>
internal sealed class SpriteSheet
{
    private SpriteSheet(string image, IReadOnlyList<SheetSprite> sprites)
    {
        Image = image;
        Sprites = sprites;
    }

    /// <summary>The image file name, beside the JSON.</summary>
    public string Image { get; }

    /// <summary>Rectangles from the image's bottom-left, borders as left, bottom, right, top.</summary>
    public IReadOnlyList<SheetSprite> Sprites { get; }

    /// <summary>True for a JSON document that describes sprites (an object with "image" and "sprites").</summary>
    public static bool Looks(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("image", out var i) && i.ValueKind == JsonValueKind.String
        && root.TryGetProperty("sprites", out var s) && s.ValueKind == JsonValueKind.Array;

    /// <exception cref="InvalidDataException">A sprite is malformed or lies outside the image; the message names it.</exception>
    public static SpriteSheet Read(JsonElement root, int imageWidth, int imageHeight)
    {
        var bottomUp = root.TryGetProperty("rectOrigin", out var origin) && origin.GetString() == "bottom-left";
        var sprites = new List<SheetSprite>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var index = 0;
        foreach (var item in root.GetProperty("sprites").EnumerateArray())
        {
            var where = $"sprites[{index++}]";
            var name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new InvalidDataException($"{where}: needs a \"name\"");
            if (!names.Add(name))
            {
                throw new InvalidDataException($"{where}: the name \"{name}\" is given twice");
            }

            int x = Int(item, "x", where), y = Int(item, "y", where), w = Int(item, "w", where), h = Int(item, "h", where);
            if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > imageWidth || y + h > imageHeight)
            {
                throw new InvalidDataException($"{where} (\"{name}\"): {x}, {y}, {w} x {h} does not lie inside the {imageWidth} x {imageHeight} image");
            }

            var bottom = bottomUp ? y : imageHeight - y - h;
            var border = Vector4.Zero;
            if (item.TryGetProperty("border", out var b))
            {
                border = new Vector4(Int(b, "left", where), Int(b, "bottom", where), Int(b, "right", where), Int(b, "top", where));
                if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > w || border.Y + border.W > h)
                {
                    throw new InvalidDataException($"{where} (\"{name}\"): the border does not fit the sprite");
                }
            }

            var pivot = new Vector2(0.5f, 0.5f);
            if (item.TryGetProperty("pivot", out var p))
            {
                pivot = new Vector2(Float(p, "x", where), Float(p, "y", where));
            }

            sprites.Add(new SheetSprite(name, x, bottom, w, h, border, pivot));
        }

        return new SpriteSheet(root.GetProperty("image").GetString()!, sprites);
    }

    private static int Int(JsonElement item, string key, string where) =>
        item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new InvalidDataException($"{where}: \"{key}\" must be a whole number");

    private static float Float(JsonElement item, string key, string where) =>
        item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new InvalidDataException($"{where}: \"{key}\" must be a number");
}
