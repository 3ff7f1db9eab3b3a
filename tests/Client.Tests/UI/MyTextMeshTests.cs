/*
 * Builds text meshes from a font whose glyphs come from a box rasterizer, then reads back
 * vertices, colours, indices and texture coordinates. The constructor installs the rasterizer
 * before it requests the first glyph, and the tests share that font through Make. Showing text
 * fills the mesh and the per-character info list. The atlas behind the font is shared too, so
 * requesting new characters can change meshes that were already built, which the growth test
 * relies on.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.UI;

/// <summary>The world-space text mesh over the committed CJK font, glyphs drawn by a headless box rasterizer.</summary>
public sealed class MyTextMeshTests : IDisposable
{
    private const string Emoji = "\U0001F600";

    private readonly TestEnvironment _env = new();
    private readonly BoxGlyphRasterizer _rasterizer = new();
    private readonly Font _font;

    /// <summary>
    /// The UI scene is built only for its effect on the environment, whose UI context supplies the
    /// rasterizer slot and the default font used next.
    /// </summary>
    public MyTextMeshTests()
    {
        _ = new UIScene(_env);
        _env.Context.UI.GlyphRasterizer = _rasterizer;
        _font = _env.Context.UI.DefaultFont!;
        MyTextMesh.RequestCH3000("名");
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Show_BuildsNineQuadsACharacter_OutlineOffsetsAroundTheGlyph_AndUvsInsideTheAtlas()
    {
        var text = Make();
        text.outlineWidth = 2f;
        text.Show("云中君");

        var mesh = text.textMesh!;
        // Nine quads a character, eight for the outline and one for the glyph, make 9 × 4 = 36
        // vertices and 9 × 6 = 54 indices.
        Assert.Equal(3 * 36, mesh.VertexCount);
        Assert.Equal(3 * 54, mesh.Indices.Length);
        var vertices = mesh.Positions;
        var colors = mesh.ColorsSpan;
        for (var c = 0; c < 3; c++)
        {
            // The glyph quad comes last in its block, after 8 × 4 = 32 outline vertices, so its
            // triangles follow those of the outline.
            var glyph = (c * 36) + 32;
            for (var k = 0; k < 8; k++)
            {
                // The outline copies go round in steps of 45 degrees starting straight up. With
                // width 2, k = 0 gives (0, 0.1) and k = 2 gives (0.1, 0).
                var angle = k * Math.PI / 4;
                var expected = new Vector3((float)(2 * Math.Sin(angle) / 20), (float)(2 * Math.Cos(angle) / 20), 0f);
                for (var corner = 0; corner < 4; corner++)
                {
                    Assert.True(Vector3.Distance(expected, vertices[(c * 36) + (k * 4) + corner] - vertices[glyph + corner]) < 1e-5f);
                    Assert.Equal(new Color32(0, 0, 0, 255), colors[(c * 36) + (k * 4) + corner]);
                }
            }

            Assert.Equal(new Color32(255, 255, 255, 255), colors[glyph]);

            // Top-left, top-right, bottom-right, bottom-left, drawn as two triangles from the top-left.
            Assert.True(vertices[glyph].Y > vertices[glyph + 3].Y && vertices[glyph + 1].X > vertices[glyph].X);
            // Skipping 8 × 6 = 48 outline indices reaches the two glyph triangles.
            Assert.Equal([glyph, glyph + 1, glyph + 2, glyph, glyph + 2, glyph + 3], mesh.Indices.Slice((c * 54) + 48, 6).ToArray());
        }

        Assert.All(mesh.Uv0Span.ToArray(), uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f && uv != Vector2.Zero));
        Assert.Same(_font.GetAtlas(MyTextMesh.quality).Texture, text.textMat!.GetTexture("_MainTex"));
        Assert.Same(text.textMat, text.meshRender!.SharedMaterial);
        Assert.True(text.GetTextMeshWidth() > 0f);
    }

    [Fact]
    public void Lines_BreakEveryMaxLineNumCharacters_AndCentringShiftsByHalfTheLastLine()
    {
        var text = Make(t => t.maxLineNum = 5);
        text.Show("一二三四五六七八九十百千");

        // Twelve characters at five a line split into 5, 5 and 2, so info entries 0, 5 and 10 open
        // the lines.
        Assert.Equal(3f, text.GetTextMeshCurLineCount());
        Assert.All(text.info, c => Assert.Equal(-0.4f, c.pos.Y));
        var lastLine = text.info.Skip(10).ToArray();
        // The last line's left and right edges cancel out, which puts its middle at zero. The full
        // lines get the same shift, so they begin at one common X.
        Assert.Equal(0f, lastLine[0].pos.X + lastLine[^1].TopRightVert.X, 4);
        Assert.Equal(text.info[0].pos.X, text.info[5].pos.X);

        // Not centred, line k sits k line spacings down and every line starts at the left.
        var left = Make(t =>
        {
            t.maxLineNum = 5;
            t.alignment = MyTextMesh.TextAlignment.Left;
            t.lineSpaceing = 1.5f;
        });
        left.Show("一二三四五六七八九十百千");
        Assert.Equal([0f, -1.5f, -3f], new[] { left.info[0].pos.Y, left.info[5].pos.Y, left.info[10].pos.Y });
        Assert.Equal([0f, 0f, 0f], new[] { left.info[0].pos.X, left.info[5].pos.X, left.info[10].pos.X });
    }

    /// <summary>
    /// The emoji is two UTF-16 units but one info entry, so three entries go with only two
    /// characters' worth of vertices. The following character must land exactly where it would
    /// without the emoji.
    /// </summary>
    [Fact]
    public void MissingGlyph_TakesNoRoomAndDrawsNothing()
    {
        // Guards the premise: if the font had this glyph, the rest would prove nothing.
        Assert.False(_font.HasCharacter(char.ConvertToUtf32(Emoji, 0)));
        var plain = Make(t => t.alignment = MyTextMesh.TextAlignment.Left);
        plain.Show("甲乙");
        var withMissing = Make(t => t.alignment = MyTextMesh.TextAlignment.Left);
        withMissing.Show("甲" + Emoji + "乙");

        Assert.Equal(2 * 36, withMissing.textMesh!.VertexCount);
        Assert.Equal(3, withMissing.info.Count);
        Assert.Equal(plain.info[1].pos, withMissing.info[2].pos);
        Assert.Equal(plain.textMesh!.Positions.ToArray(), withMissing.textMesh.Positions.ToArray());
    }

    [Fact]
    public void SetColor_TakesHexWithOrWithoutHash_KeepsAColourSetWhileEmpty_AndRefusesBadDigits()
    {
        var text = Make();
        text.SetColor("#FF8000");
        text.Show("甲");
        // Vertex 32 is the first glyph corner and vertex 0 the first outline corner, so the checks
        // below also show that the outline stays black.
        Assert.Equal(new Color32(255, 128, 0, 255), text.textMesh!.ColorsSpan[32]);

        // Emptying the text first means the new colour has no vertices to go to and must be
        // remembered for the next Show.
        text.Show(string.Empty);
        text.SetColor("00ff40");
        text.Show("乙");
        Assert.Equal(new Color32(0, 255, 64, 255), text.color);
        Assert.Equal(new Color32(0, 255, 64, 255), text.textMesh.ColorsSpan[32]);
        Assert.Equal(new Color32(0, 0, 0, 255), text.textMesh.ColorsSpan[0]);

        // Four digits and a non-hex letter both throw, and the last check shows that neither call
        // altered the stored colour.
        Assert.Throws<ArgumentException>(() => text.SetColor("#FF80"));
        Assert.Throws<ArgumentException>(() => text.SetColor("GG8000"));
        Assert.Equal(new Color32(0, 255, 64, 255), text.color);
    }

    [Fact]
    public void AtlasGrowth_RebuildsEnabledMeshes_NotDisabledOnes_NorTheTextOfAnEmptiedOne()
    {
        var shown = Make();
        shown.Show("甲乙");
        var hidden = Make();
        hidden.Show("甲乙");
        hidden.Enabled = false;
        var emptied = Make();
        emptied.Show("丙");
        emptied.Show(string.Empty);
        // The coordinates are copied to arrays because the spans are views of mesh data that a
        // rebuild may overwrite.
        var before = shown.textMesh!.Uv0Span.ToArray();
        var hiddenBefore = hidden.textMesh!.Uv0Span.ToArray();
        var height = _font.GetAtlas(MyTextMesh.quality).Texture!.Height;

        // Enough new characters to make the atlas grow: every glyph's texture corners move.
        MyTextMesh.RequestCH3000(string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c)));

        Assert.True(_font.GetAtlas(MyTextMesh.quality).Texture!.Height > height);
        Assert.NotEqual(before, shown.textMesh.Uv0Span.ToArray());
        // A disabled mesh keeps its old coordinates even though the atlas has moved on.
        Assert.Equal(hiddenBefore, hidden.textMesh.Uv0Span.ToArray());
        Assert.Equal(string.Empty, emptied.text);
        Assert.Equal(0, emptied.textMesh!.VertexCount);
    }

    /// <summary>
    /// The object stays inactive while the component is added and configured, so the font and
    /// settings are in place before it activates.
    /// </summary>
    private MyTextMesh Make(Action<MyTextMesh>? configure = null)
    {
        var obj = new SceneObject(_env.Context, "Name");
        obj.SetActive(false);
        var text = obj.AddComponent<MyTextMesh>();
        text.font1 = _font;
        configure?.Invoke(text);
        obj.SetActive(true);
        return text;
    }
}
