/*
 * Checks the hollow box that stands in for characters the font lacks, from its pixels to the space
 * it takes in laid-out text. The tests go through the glyph atlas, call the box renderer directly
 * in distance-field form, ask the font for advances and lay out a Text component.
 * BlockGlyphRasterizer replaces the context's rasterizer where the test needs to see or control
 * what is drawn for ordinary characters.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tests.Assets;

public sealed class MissingGlyphTests
{
    private const int Size = 32;

    [Fact]
    public void Atlas_DrawsAHollowBoxForACharacterTheFontLacks_AndAsksTheRasterizerOnlyForTheRest()
    {
        using var ui = new UIFixture();
        var rasterizer = new BlockGlyphRasterizer();
        ui.Context.UI.GlyphRasterizer = rasterizer;
        var font = ui.Context.UI.DefaultFont!;
        var atlas = font.GetAtlas(Size);

        atlas.Request("A😀中\uFE0F");
        atlas.Flush();

        // The emoji and the variation selector never reach the rasterizer, though the emoji gets a
        // box and the selector no glyph.
        Assert.Equal(['A', '中'], rasterizer.Asked);
        Assert.True(atlas.TryGetGlyph(0x1F600, out var box));
        Assert.False(atlas.TryGetGlyph(0xFE0F, out _));
        Assert.InRange(box.Width, Size / 3, Size);
        Assert.InRange(box.Height, Size / 3, Size);
        var texture = atlas.Texture!;
        // Reads one byte per pixel, with x and y counted from the box's own corner in the atlas.
        byte At(int x, int y) => texture.Data[((box.Y + y) * texture.Width) + box.X + x];
        // Full coverage at the left and bottom edges and none at the centre make the box hollow,
        // with no padding around it.
        Assert.Equal(255, At(0, box.Height / 2));
        Assert.Equal(255, At(box.Width / 2, box.Height - 1));
        Assert.Equal(0, At(box.Width / 2, box.Height / 2));

        // It stands on the baseline: its bottom is the ascent below the top of the line.
        Assert.Equal(MathF.Round(font.GetAscent(Size)), box.OffsetY + box.Height, 0);
    }

    [Fact]
    public void DistanceFieldBox_IsInsideOnTheStrokeAndOutsideInTheMiddle()
    {
        var pixels = MissingGlyph.Render(Font.SdfSampleSize, 40f, sdf: true, Font.SdfPadding, out var width, out var height, out _, out _);

        // Halfway down, one pixel in from the left padding, lies the left stroke; 128 divides
        // inside from outside.
        Assert.True(pixels[(height / 2 * width) + Font.SdfPadding + 1] > 128, "the stroke reads as inside");
        Assert.True(pixels[(height / 2 * width) + (width / 2)] < 128, "the middle reads as outside");
        Assert.True(pixels[0] < 128, "the padding reads as outside");
    }

    // The room a character takes: a box's share of the size when the font lacks it, none for marks and controls.
    [Theory]
    [InlineData(0x1F600, MissingGlyph.Advance)]
    [InlineData(0x1F44D, MissingGlyph.Advance)]
    [InlineData(0xFE0F, 0f)]
    [InlineData(0x200D, 0f)]
    [InlineData('\r', 0f)]
    public void Advance_OfACharacterTheFontLacks(int codepoint, float share)
    {
        using var ui = new UIFixture();
        var font = ui.Context.UI.DefaultFont!;

        // The tolerance of 0.6 pixel leaves room for an advance rounded to whole pixels.
        Assert.Equal(share * Size, font.GetAdvance(codepoint, Size), 0.6f);
    }

    [Fact]
    public void Text_WithAnEmoji_KeepsRoomForItsBoxBetweenItsNeighbours()
    {
        using var ui = new UIFixture();
        ui.Context.UI.GlyphRasterizer = new BlockGlyphRasterizer();
        var text = ui.Place("Text", 0f, 0f, 400f, 40f).AddComponent<Text>();
        text.FontSize = Size;
        text.Text = "a👍\uFE0Fb";
        ui.Frame();

        var characters = text.TextInfo.Characters;
        // Characters are counted by code point, not UTF-16 unit: a is 0, the emoji 1, the selector
        // 2 and b 3. The selector must add nothing to the gap.
        var gap = characters[3].BottomLeft.X - characters[0].TopRight.X;
        Assert.Equal(MissingGlyph.Advance * Size, gap, 0.6f);
        Assert.True(characters[1].IsVisible);
        Assert.True(ui.Context.UI.DefaultFont!.GetAtlas(Size).TryGetGlyph(0x1F44D, out var box) && box.Width > 0);
    }
}
