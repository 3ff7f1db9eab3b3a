/*
 * Checks text layout and the hit tests built on it, for SdfText with links and sprites and for
 * Text with wrapping, alignment and line spacing. Each test sets up a text, runs a frame and then
 * reads TextInfo, whose characters, lines and links serve both as the thing under test and as the
 * source of the points to probe. Those points start as the middle of a character's box in local
 * space and are carried to the screen, directly on an overlay canvas or through a camera. A miss
 * is reported as -1.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Typography;

namespace Waystone.Engine.Tests.UI;

public sealed class TextHitTests
{
    [Fact]
    public void SdfText_LinkAndSpriteTags_HitTestThroughTheLayout()
    {
        using var ui = new UIFixture();
        var atlas = new SpriteAtlas(ui.Context, "icons");
        atlas.Add(Sprite.Create(Texture2D.Solid(ui.Context, new Color32(255, 0, 0)), name: "gem"));
        var text = ui.Place("Text", 100f, 100f, 600f, 40f).AddComponent<SdfText>();
        text.SpriteAsset = atlas;
        text.FontSize = 20;
        text.Text = "买 <link=\"item:7\">宝石<sprite=0></link> 吧";
        ui.Frame();

        var info = text.TextInfo;
        // Dropping U+FFFC, the object replacement character, leaves the plain text to compare,
        // with tags gone and their content kept.
        Assert.Equal("买 宝石 吧", info.ParsedText.Replace("\uFFFC", string.Empty, StringComparison.Ordinal));
        Assert.Equal(1, info.LinkCount);
        Assert.Equal("item:7", text.GetLinkId(0));
        // The sprite stands inside the link tag but adds nothing to the link's text, although a
        // hit on it must still find link 0.
        Assert.Equal("宝石", info.Links[0].LinkText);

        var sprite = FindIndex(info, c => c.ElementType == TextElementType.Sprite);
        var gem = info.Characters[sprite];
        var spriteCentre = Centre(text, gem);
        Assert.Equal(sprite, text.FindIntersectingCharacter(spriteCentre, null, visibleOnly: true));
        Assert.Equal(0, text.FindIntersectingLink(spriteCentre, null));

        var first = info.Characters[0];
        Assert.Equal(0, text.FindIntersectingCharacter(Centre(text, first), null, visibleOnly: true));
        // The first character stands before the link tag, so it is hit as a character but belongs
        // to no link.
        Assert.Equal(-1, text.FindIntersectingLink(Centre(text, first), null));

        // The space is no visible character; off the text nothing is hit.
        Assert.Equal(-1, text.FindIntersectingCharacter(Centre(text, info.Characters[1]), null, visibleOnly: true));
        Assert.Equal(-1, text.FindIntersectingCharacter(new Vector2(50f, 50f), null, visibleOnly: false));
    }

    [Fact]
    public void Text_WrapsAroundCjkAndSpaces_AndColourTagsColourTheirCharacters()
    {
        using var ui = new UIFixture();
        var text = ui.Place("Text", 0f, 0f, 100f, 200f).AddComponent<Text>();
        text.FontSize = 20;
        text.Text = "<color=#ff0000>红色</color>文字会在这里换行 and words";
        ui.Frame();

        var info = text.TextInfo;
        Assert.True(info.LineCount >= 3, $"{info.LineCount} lines");
        foreach (var line in info.Lines)
        {
            Assert.True(line.Width <= 100f + 0.01f, $"line of width {line.Width}");
        }

        Assert.Equal(new Color32(255, 0, 0), info.Characters[0].Color);
        // Index 2 is the first character after the closing colour tag, so it must be back to the
        // default white.
        Assert.Equal(new Color32(255, 255, 255), info.Characters[2].Color);

        // "and" and "words" are never split inside.
        var plain = info.ParsedText;
        // An index into the parsed text is used as an index into Characters, so the two must match
        // one to one. The check compares the lines of the first and last letters of "and".
        var and = plain.IndexOf("and", StringComparison.Ordinal);
        Assert.Equal(info.Characters[and].LineNumber, info.Characters[and + 2].LineNumber);
    }

    [Fact]
    public void SdfText_OnACameraCanvas_FindsLinksThroughThatCamera()
    {
        using var ui = new UIFixture();
        var camera = ui.Engine.Create("UI Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        // The canvas is switched to the camera before the text is placed, so local units, world
        // units and screen pixels can no longer be taken as the same.
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        var text = ui.Place("Text", 100f, 100f, 600f, 40f).AddComponent<SdfText>();
        text.FontSize = 20;
        text.Text = "点击 <link=\"npc:3\">这里</link> 前往";
        ui.Frame();

        var info = text.TextInfo;
        var inLink = Array.FindIndex(info.Characters.ToArray(), c => c.LinkIndex == 0);
        var local = (info.Characters[inLink].BottomLeft + info.Characters[inLink].TopRight) / 2f;
        // Goes the opposite way to the hit test: local box centre to world, then through the same
        // camera to the screen point that is handed back in.
        var world = text.RectTransform.TransformPoint(new Vector3(local, 0f));
        var screen = camera.WorldToScreenPoint(world);
        var point = new Vector2(screen.X, screen.Y);

        Assert.Equal(0, text.FindIntersectingLink(point, camera));
        Assert.Equal("npc:3", text.GetLinkId(text.FindIntersectingLink(point, camera)));
        Assert.Equal(inLink, text.FindIntersectingCharacter(point, camera, visibleOnly: true));
        // A point 100 pixels higher is clear of the single line, so the link must not be found.
        Assert.Equal(-1, text.FindIntersectingLink(point + new Vector2(0f, 100f), camera));
    }

    [Theory]
    // alignment, line spacing: two lines ("AB", "CDEFG") in a 300 x 100 rect, each line aligned on its own
    [InlineData(TextAnchor.UpperLeft, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    [InlineData(TextAnchor.UpperLeft, 1.5f)]
    [InlineData(TextAnchor.MiddleRight, 0.8f)]
    public void Text_AlignsEachLineAndTheBlock_AndSpacesLinesByTheLineSpacing(TextAnchor alignment, float spacing)
    {
        using var ui = new UIFixture();
        var text = ui.Place("Text", 0f, 0f, 300f, 100f).AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = alignment;
        text.LineSpacing = spacing;
        text.Text = "AB\nCDEFG";
        ui.Frame();

        var info = text.TextInfo;
        Assert.Equal(2, info.LineCount);
        // Relies on TextAnchor counting from 0, left to right and then top to bottom: MiddleRight,
        // as 5, gives column 2 and row 1.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        foreach (var line in info.Lines)
        {
            var left = info.Characters[line.FirstCharacterIndex].BottomLeft.X;
            var right = left + line.Width;
            // Uses each line's own width, so the short "AB" and the longer "CDEFG" start at
            // different places unless aligned left.
            var expectedLeft = column switch { 0 => 0f, 1 => (300f - line.Width) / 2f, _ => 300f - line.Width };
            Assert.Equal(expectedLeft, left, 2);
            Assert.True(right <= 300.01f);
        }

        var top = info.Lines[0].Baseline + info.Lines[0].Ascender;
        // Descender is added, so it is negative below the baseline, and the block runs from the
        // first line's ascender to the last line's descender.
        var bottom = info.Lines[1].Baseline + info.Lines[1].Descender;
        Assert.Equal(info.Height, top - bottom, 2);
        // Local y grows upwards from the rect's bottom: a top-aligned block starts at 100, a
        // centred one half its height above 50, and a bottom-aligned one at its own height.
        var expectedTop = row switch { 0 => 100f, 1 => 50f + (info.Height / 2f), _ => info.Height };
        Assert.Equal(expectedTop, top, 2);

        var font = ui.Context.UI.DefaultFont!;
        // Spacing scales the distance between baselines, so 1.5 sets them one and a half line
        // heights apart.
        Assert.Equal(font.GetLineHeight(20f) * spacing, info.Lines[0].Baseline - info.Lines[1].Baseline, 2);
    }

    /// <summary>
    /// Gives the index of the first match, or -1 when nothing matches.
    /// </summary>
    private static int FindIndex(TextInfo info, Func<CharacterInfo, bool> match)
    {
        for (var i = 0; i < info.CharacterCount; i++)
        {
            if (match(info.Characters[i]))
            {
                return i;
            }
        }

        return -1;
    }

    // Overlay canvas: local space is screen pixels from the text's pivot.
    private static Vector2 Centre(TextGraphic text, CharacterInfo c)
    {
        var local = (c.BottomLeft + c.TopRight) / 2f;
        var world = text.RectTransform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(world.X, world.Y);
    }
}
