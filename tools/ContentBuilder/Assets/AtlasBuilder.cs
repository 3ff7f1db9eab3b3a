using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// Cuts sprites out of their sheets and packs them into atlas pages: every sprite keeps a ring of
/// <see cref="Padding"/> pixels copied from its own edges, so filtering at its border never reads a neighbour.
/// </summary>
internal static class AtlasBuilder
{
    public const int Padding = 2;

    /// <summary>Page images (RGBA rows from the top, each page square) and the atlas's sprites on them.</summary>
    /// <exception cref="InvalidDataException">Two sprites share a name, or one does not fit a page.</exception>
    public static (List<(int Size, byte[] Rgba)> Pages, List<AtlasSpriteData> Sprites) Build(IReadOnlyList<(SheetSprite Sprite, int ImageWidth, int ImageHeight, byte[] Rgba)> sources)
    {
        var duplicate = sources.GroupBy(s => s.Sprite.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidDataException($"two sprites are named \"{duplicate.Key}\"");
        }

        var places = AtlasPacker.Pack([.. sources.Select(s => (s.Sprite.Width + (2 * Padding), s.Sprite.Height + (2 * Padding)))], out var pageSizes);
        var pages = pageSizes.Select(size => (size, new byte[size * size * 4])).ToList();
        var sprites = new List<AtlasSpriteData>();
        for (var i = 0; i < sources.Count; i++)
        {
            var (sprite, imageWidth, imageHeight, rgba) = sources[i];
            var (page, px, py) = places[i];
            var (size, pixels) = pages[page];
            var x0 = px + Padding;
            var y0 = py + Padding;
            for (var dy = -Padding; dy < sprite.Height + Padding; dy++)
            {
                // Source rows count from the image's top; positions here from the bottom.
                var sy = Math.Clamp(dy, 0, sprite.Height - 1);
                var sourceRow = imageHeight - 1 - (sprite.Y + sy);
                var targetRow = size - 1 - (y0 + dy);
                for (var dx = -Padding; dx < sprite.Width + Padding; dx++)
                {
                    var sx = Math.Clamp(dx, 0, sprite.Width - 1);
                    var from = ((sourceRow * imageWidth) + sprite.X + sx) * 4;
                    var to = ((targetRow * size) + x0 + dx) * 4;
                    rgba.AsSpan(from, 4).CopyTo(pixels.AsSpan(to, 4));
                }
            }

            sprites.Add(new AtlasSpriteData(sprite.Name, page, new Rect(x0, y0, sprite.Width, sprite.Height), sprite.Pivot, sprite.Border, Sprite.DefaultPixelsPerUnit));
        }

        sprites.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return (pages, sprites);
    }
}
