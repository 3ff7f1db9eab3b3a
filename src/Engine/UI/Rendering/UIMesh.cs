using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Rendering;

/// <summary>
/// The quads one graphic draws, in its rect's local space (relative to the pivot). Quads are four vertices:
/// bottom-left, top-left, top-right, bottom-right; a triangle is a quad with its last two corners equal.
/// Runs of quads may use different textures (a text with inline sprites); each run starts at <see cref="SetTexture"/>.
/// Buffers are kept between rebuilds, so rebuilding a graphic of the same size allocates nothing.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[16];
    private Segment[] _segments = new Segment[2];

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    public int SegmentCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<Segment> Segments => _segments.AsSpan(0, SegmentCount);

    public void Clear()
    {
        QuadCount = 0;
        SegmentCount = 0;
    }

    /// <summary>Quads added from now on sample <paramref name="texture"/> (null: plain white) with <paramref name="material"/>.</summary>
    public void SetTexture(Texture? texture, Material? material = null)
    {
        if (SegmentCount > 0)
        {
            ref var last = ref _segments[SegmentCount - 1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material))
            {
                return;
            }

            if (last.FirstQuad == QuadCount)
            {
                last = new Segment(texture, material, QuadCount);
                return;
            }
        }

        if (SegmentCount == _segments.Length)
        {
            Array.Resize(ref _segments, _segments.Length * 2);
        }

        _segments[SegmentCount++] = new Segment(texture, material, QuadCount);
    }

    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector2 uvBottomLeft, Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Color32 color)
    {
        if (SegmentCount == 0)
        {
            SetTexture(null);
        }

        var v = VertexCount;
        if (v + 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[v] = new UIVertex(bottomLeft, uvBottomLeft, color);
        _vertices[v + 1] = new UIVertex(topLeft, uvTopLeft, color);
        _vertices[v + 2] = new UIVertex(topRight, uvTopRight, color);
        _vertices[v + 3] = new UIVertex(bottomRight, uvBottomRight, color);
        QuadCount++;
    }

    /// <summary>An axis-aligned quad over <paramref name="position"/> showing <paramref name="uv"/>.</summary>
    public void AddQuad(Rect position, Rect uv, Color32 color) =>
        AddQuad(
            new Vector3(position.XMin, position.YMin, 0f), new Vector3(position.XMin, position.YMax, 0f),
            new Vector3(position.XMax, position.YMax, 0f), new Vector3(position.XMax, position.YMin, 0f),
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin),
            color);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) =>
        AddQuad(a, b, c, c, uvA, uvB, uvC, uvC, color);

    /// <summary>A run of quads that share a texture and material.</summary>
    public readonly record struct Segment(Texture? Texture, Material? Material, int FirstQuad);
}
