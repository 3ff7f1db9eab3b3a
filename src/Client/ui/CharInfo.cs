using System.Numerics;
using Waystone.Engine.Assets;

namespace Waystone.Client.UI;

/// <summary>One character of a <see cref="MyTextMesh"/>: its pen position on the baseline and its glyph, in the mesh's units.</summary>
public sealed class CharInfo
{
    public float size;
    public int quality;

    /// <summary>Pen position of the character, on its baseline.</summary>
    public Vector3 pos;

    /// <summary>The glyph; empty for a character the font does not have.</summary>
    public FontGlyph ch;

    /// <summary>True when the glyph has a box to draw.</summary>
    public bool HasGlyph => ch.Size > 0 && !ch.IsEmpty;

    public Vector3 TopLeftVert => RelativePos(new Vector3(ch.MinX, ch.MaxY, 0f));

    public Vector3 TopRightVert => RelativePos(new Vector3(ch.MaxX, ch.MaxY, 0f));

    public Vector3 BottomRightVert => RelativePos(new Vector3(ch.MaxX, ch.MinY, 0f));

    public Vector3 BottomLeftVert => RelativePos(new Vector3(ch.MinX, ch.MinY, 0f));

    /// <summary>The pen's step past this character, with <paramref name="extraSpacing"/> font pixels more; none for a missing glyph.</summary>
    public Vector3 Advance(float extraSpacing) =>
        ch.Size > 0 && quality > 0 ? new Vector3(((size * extraSpacing) + ch.Advance) * (size / quality), 0f, 0f) : Vector3.Zero;

    /// <summary><paramref name="v"/> font pixels from the pen, in mesh units.</summary>
    public Vector3 RelativePos(Vector3 v) => ch.Size > 0 ? pos + (v * (size / ch.Size)) : pos;

    public Vector3 RelativePos2(Vector3 v) => pos + (v * size);
}
