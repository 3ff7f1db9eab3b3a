using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tests.UI;

public sealed class ImageMeshTests
{
    [Theory]
    // method, origin, clockwise, amount -> share of the rect covered, side of the rect's centre the cover lies on
    // (-1, 0, 1 on x and y); the rect is 200 x 100, so angles are taken as on a square stretched to it
    [InlineData(FillMethod.Horizontal, 0, true, 0.4f, 0.4f, -1, 0)]
    [InlineData(FillMethod.Vertical, 1, true, 0.3f, 0.3f, 0, 1)]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0.25f, -1, -1)]
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 0.25f, 1, -1)]
    [InlineData(FillMethod.Radial360, 2, true, 0.5f, 0.5f, 1, 0)]
    [InlineData(FillMethod.Radial360, 0, true, 0.125f, 0.125f, -1, -1)]
    [InlineData(FillMethod.Radial360, 0, true, 0.75f, 0.75f, -1, 1)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0.5f, -1, 1)]
    [InlineData(FillMethod.Radial90, 0, true, 0.25f, 0.2071068f, -1, 1)]
    [InlineData(FillMethod.Radial90, 2, false, 0.5f, 0.5f, -1, 1)]
    [InlineData(FillMethod.Radial180, 0, false, 0.5f, 0.5f, 1, 0)]
    [InlineData(FillMethod.Radial180, 1, true, 0.5f, 0.5f, 0, 1)]
    public void FilledImage_CoversItsShareOfTheRectFromItsOrigin(FillMethod method, int origin, bool clockwise, float amount, float share, int sideX, int sideY)
    {
        using var ui = new UIFixture();
        var image = ui.Place("Fill", 100f, 100f, 200f, 100f).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        ui.Frame();

        var (area, centroid) = Cover(ui.Context.UI.DrawLists[0].Vertices.ToArray());
        Assert.Equal(share, area / (200f * 100f), 3);
        var offset = centroid - new Vector2(200f, 150f);
        Assert.Equal(sideX, Side(offset.X, 200f));
        Assert.Equal(sideY, Side(offset.Y, 100f));
    }

    [Theory]
    // rect size -> the nine parts of a sprite with an 8-pixel border; a rect smaller than its borders shrinks them
    [InlineData(100f, 60f, 8f, 84f, 8f, 44f)]
    [InlineData(12f, 60f, 6f, 0f, 8f, 44f)]
    public void SlicedImage_KeepsItsBordersAndStretchesTheCentre(float width, float height, float left, float middleWidth, float bottom, float middleHeight)
    {
        using var ui = new UIFixture();
        var texture = new Texture2D(ui.Context, 24, 24, TextureFormat.Rgba32, "border");
        var image = ui.Place("Panel", 0f, 0f, width, height).AddComponent<Image>();
        image.Sprite = Sprite.Create(texture, new Vector4(8f, 8f, 8f, 8f), "border");
        image.Type = ImageType.Sliced;
        ui.Frame();

        var vertices = ui.Context.UI.DrawLists[0].Vertices.ToArray();
        var xs = vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = vertices.Select(v => v.Position.Y).Distinct().Order().ToArray();
        float[] expectedX = middleWidth > 0f ? [0f, left, left + middleWidth, width] : [0f, left, width];
        Assert.Equal(expectedX, xs);
        Assert.Equal(new[] { 0f, bottom, bottom + middleHeight, height }, ys);

        // The corners show the border's texels whatever the size; the centre shows the middle eight.
        var corner = vertices.Take(4).ToArray();
        Assert.Equal(new Vector2(8f / 24f, 8f / 24f), corner.Select(v => v.Uv).Aggregate(Vector2.Max));
        var (area, _) = Cover(vertices);
        Assert.Equal(width * height, area, 2);
    }

    [Fact]
    public void TiledImage_RepeatsTheSpriteAndCutsTheLastTilesTexture()
    {
        using var ui = new UIFixture();
        var texture = new Texture2D(ui.Context, 24, 24, TextureFormat.Rgba32, "tile");
        var image = ui.Place("Floor", 0f, 0f, 60f, 30f).AddComponent<Image>();
        image.Sprite = Sprite.Create(texture, name: "tile");
        image.Type = ImageType.Tiled;
        ui.Frame();

        // 24-unit tiles: columns end at 24, 48, 60 and rows at 24, 30; the cut tiles show that share of the texture.
        var vertices = ui.Context.UI.DrawLists[0].Vertices.ToArray();
        Assert.Equal(6, vertices.Length / 4);
        Assert.Equal(new[] { 0f, 24f, 48f, 60f }, vertices.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(new[] { 0f, 24f, 30f }, vertices.Select(v => v.Position.Y).Distinct().Order());
        var last = vertices.Skip(vertices.Length - 4).ToArray();
        Assert.Equal(new Vector2(0.5f, 0.25f), last.Select(v => v.Uv).Aggregate(Vector2.Max));
        Assert.Equal(Vector2.Zero, last.Select(v => v.Uv).Aggregate(Vector2.Min));
    }

    private static int Side(float offset, float size) => MathF.Abs(offset) < size * 0.01f ? 0 : MathF.Sign(offset);

    // Area and centroid of the quads (a triangle is a quad with its last two corners equal).
    private static (float Area, Vector2 Centroid) Cover(Waystone.Engine.UI.Rendering.UIVertex[] vertices)
    {
        var area = 0f;
        var moment = Vector2.Zero;
        for (var q = 0; q < vertices.Length; q += 4)
        {
            for (var t = 1; t < 3; t++)
            {
                var a = Flat(vertices[q]);
                var b = Flat(vertices[q + t]);
                var c = Flat(vertices[q + t + 1]);
                var triangle = MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
                area += triangle;
                moment += triangle * (a + b + c) / 3f;
            }
        }

        return (area, area > 0f ? moment / area : Vector2.Zero);
    }

    private static Vector2 Flat(Waystone.Engine.UI.Rendering.UIVertex v) => new(v.Position.X, v.Position.Y);
}
