using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Rendering;

/// <summary>
/// Everything one canvas (a root, or a nested canvas that overrides sorting) draws: its graphics in
/// hierarchy order, as screen-pixel quads grouped into batches. It is rebuilt only when something it draws
/// changed (a mesh, a transform, a mask, a group's alpha, the camera), so an unchanged canvas costs one
/// comparison per graphic and allocates nothing.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class CanvasDrawList
{
    private readonly List<Entry> _entries = new();
    private readonly List<ClipNode> _clips = new();
    private readonly List<RectMask> _maskStack = new();
    private readonly List<int> _clipStack = new();
    private UIVertex[] _vertices = new UIVertex[64];
    private UIBatch[] _batches = new UIBatch[8];
    private int _vertexCount;
    private int _batchCount;
    private int _styleVersion = -1;
    private Matrix4x4 _cameraMatrix;
    private Rect _cameraPixels;
    private bool _dirty = true;

    internal CanvasDrawList(Canvas canvas)
    {
        Canvas = canvas;
    }

    /// <summary>The canvas whose subtree this list draws.</summary>
    public Canvas Canvas { get; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<UIBatch> Batches => _batches.AsSpan(0, _batchCount);

    public int QuadCount => _vertexCount / 4;

    /// <summary>Graphics in drawing order (back to front).</summary>
    public int GraphicCount => _entries.Count;

    /// <summary>Moves whenever the vertices or batches change; a backend may cache GPU buffers by it.</summary>
    public int Version { get; private set; }

    /// <summary>The camera that sees this canvas; null for overlay drawing.</summary>
    public Camera? Camera { get; private set; }

    internal int Order { get; set; }

    internal float CameraDepth => Camera?.Depth ?? float.MaxValue;

    public Graphic GetGraphic(int index) => _entries[index].Graphic;

    /// <summary>Walks the canvas's subtree again: which graphics, in which order, under which masks.</summary>
    internal void Collect()
    {
        _entries.Clear();
        _clips.Clear();
        _maskStack.Clear();
        _clipStack.Clear();
        Camera = Canvas.EventCamera;

        // Masks above a nested canvas still clip it.
        for (var t = Canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
            {
                _maskStack.Insert(0, mask);
            }
        }

        var parentClip = -1;
        foreach (var mask in _maskStack)
        {
            _clips.Add(new ClipNode(mask, parentClip));
            parentClip = _clips.Count - 1;
        }

        Walk(Canvas.Transform, parentClip, isRoot: true);
        _dirty = true;
    }

    /// <summary>Refreshes meshes and returns whether anything placed on screen changed since the last build.</summary>
    internal void Refresh(int styleVersion)
    {
        var camera = Camera;
        if (camera is not null)
        {
            var matrix = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            var pixels = camera.PixelRect;
            if (matrix != _cameraMatrix || pixels != _cameraPixels)
            {
                _cameraMatrix = matrix;
                _cameraPixels = pixels;
                _dirty = true;
            }
        }

        if (styleVersion != _styleVersion)
        {
            _styleVersion = styleVersion;
            _dirty = true;
        }

        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (var i = 0; i < entries.Length; i++)
        {
            ref var entry = ref entries[i];
            var graphic = entry.Graphic;
            graphic.EnsureMesh();
            var rect = graphic.RectTransform;
            var matrix = rect.LocalToWorldMatrix;
            if (graphic.MeshVersion != entry.MeshVersion || matrix != entry.Matrix)
            {
                entry.MeshVersion = graphic.MeshVersion;
                entry.Matrix = matrix;
                _dirty = true;
            }
        }

        var clips = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_clips);
        for (var i = 0; i < clips.Length; i++)
        {
            ref var clip = ref clips[i];
            var rect = clip.Mask.RectTransform;
            var matrix = rect.LocalToWorldMatrix;
            var local = rect.Rect;
            if (matrix != clip.Matrix || local != clip.LocalRect)
            {
                clip.Matrix = matrix;
                clip.LocalRect = local;
                _dirty = true;
            }
        }

        if (_dirty)
        {
            Build();
            _dirty = false;
        }
    }

    internal void PrepareResources()
    {
        foreach (var entry in _entries)
        {
            entry.Graphic.PrepareResources();
        }
    }

    /// <summary>The graphics under <paramref name="screenPoint"/>, topmost first, as the pointer sees them.</summary>
    internal void Raycast(Vector2 screenPoint, List<(Graphic Graphic, int Depth)> hits)
    {
        var camera = Canvas.EventCamera;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            var graphic = entry.Graphic;
            if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled || graphic.IsDestroyed)
            {
                continue;
            }

            if (!RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, screenPoint, camera))
            {
                continue;
            }

            if (!InsideClips(entry.Clip, screenPoint, camera) || !CanvasGroup.AllowsRaycasts(graphic.SceneObject) || !graphic.Raycast(screenPoint, camera) ||
                !graphic.PassesRaycastFilters(screenPoint, camera))
            {
                continue;
            }

            hits.Add((graphic, i));
        }
    }

    /// <summary>The screen rectangle that clips the graphic at <paramref name="index"/>; false when none does.</summary>
    internal bool TryGetClipRect(int index, out Rect clipRect)
    {
        var clip = _entries[index].Clip;
        clipRect = default;
        return clip >= 0 && TryClipRect(clip, out clipRect);
    }

    private bool InsideClips(int clip, Vector2 screenPoint, Camera? camera)
    {
        for (var c = clip; c >= 0; c = _clips[c].Parent)
        {
            var mask = _clips[c].Mask;
            if (!mask.IsActiveAndEnabled || !RectTransformUtility.RectangleContainsScreenPoint(mask.RectTransform, screenPoint, camera))
            {
                return false;
            }
        }

        return true;
    }

    private void Walk(Transform node, int clip, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (!isRoot && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true })
        {
            return;
        }

        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
        {
            _clips.Add(new ClipNode(mask, clip));
            clip = _clips.Count - 1;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.Depth = _entries.Count;
                _entries.Add(new Entry(graphic, clip));
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Walk(node.GetChild(i), clip, isRoot: false);
        }
    }

    private void Build()
    {
        _vertexCount = 0;
        _batchCount = 0;
        var camera = Camera;
        var projected = camera is not null;
        var viewProjection = _cameraMatrix;
        var pixels = _cameraPixels;
        Span<Rect> clipRects = _clips.Count <= 64 ? stackalloc Rect[_clips.Count] : new Rect[_clips.Count];
        Span<bool> clipValid = _clips.Count <= 64 ? stackalloc bool[_clips.Count] : new bool[_clips.Count];
        for (var c = 0; c < _clips.Count; c++)
        {
            clipValid[c] = TryClipRect(c, out clipRects[c]);
        }

        foreach (var entry in _entries)
        {
            var graphic = entry.Graphic;
            var mesh = graphic.Mesh;
            if (mesh.QuadCount == 0)
            {
                continue;
            }

            var clipped = entry.Clip >= 0;
            var clipRect = clipped ? clipRects[entry.Clip] : default;
            if (clipped && (!clipValid[entry.Clip] || clipRect.Width <= 0f || clipRect.Height <= 0f))
            {
                continue;
            }

            var alpha = CanvasGroup.AlphaOf(graphic.SceneObject);
            var tint = graphic.Tint;
            tint.A *= alpha;
            if (tint.A <= 0f)
            {
                continue;
            }

            var start = _vertexCount;
            EnsureVertexCapacity(start + mesh.VertexCount);
            var matrix = entry.Matrix;
            var source = mesh.Vertices;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var v = 0; v < source.Length; v++)
            {
                var vertex = source[v];
                var world = Vector3.Transform(vertex.Position, matrix);
                var screen = projected ? Project(world, viewProjection, pixels) : new Vector3(world.X, world.Y, 0f);
                minX = MathF.Min(minX, screen.X);
                minY = MathF.Min(minY, screen.Y);
                maxX = MathF.Max(maxX, screen.X);
                maxY = MathF.Max(maxY, screen.Y);
                _vertices[start + v] = new UIVertex(screen, vertex.Uv, Multiply(vertex.Color, tint));
            }

            // Wholly outside its mask: nothing to draw.
            if (clipped && (maxX <= clipRect.XMin || minX >= clipRect.XMax || maxY <= clipRect.YMin || minY >= clipRect.YMax))
            {
                continue;
            }

            // Or inside it: no scissor needed, which keeps such graphics in one batch with their neighbours.
            var needsClip = clipped && (minX < clipRect.XMin || maxX > clipRect.XMax || minY < clipRect.YMin || maxY > clipRect.YMax);
            _vertexCount = start + source.Length;
            var segments = mesh.Segments;
            for (var s = 0; s < segments.Length; s++)
            {
                var first = segments[s].FirstQuad;
                var end = s + 1 < segments.Length ? segments[s + 1].FirstQuad : mesh.QuadCount;
                if (end > first)
                {
                    AddBatch(segments[s].Texture, segments[s].Material, needsClip, clipRect, start + (first * 4), (end - first) * 4);
                }
            }
        }

        Version++;
    }

    private bool TryClipRect(int clip, out Rect rect)
    {
        var bounds = new Rect(float.MinValue / 4f, float.MinValue / 4f, float.MaxValue / 2f, float.MaxValue / 2f);
        var any = false;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var c = clip; c >= 0; c = _clips[c].Parent)
        {
            var mask = _clips[c].Mask.RectTransform;
            mask.GetWorldCorners(corners);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var corner in corners)
            {
                var screen = Camera is not null ? Project(corner, _cameraMatrix, _cameraPixels) : corner;
                minX = MathF.Min(minX, screen.X);
                minY = MathF.Min(minY, screen.Y);
                maxX = MathF.Max(maxX, screen.X);
                maxY = MathF.Max(maxY, screen.Y);
            }

            var xMin = MathF.Max(bounds.XMin, minX);
            var yMin = MathF.Max(bounds.YMin, minY);
            var xMax = MathF.Min(bounds.XMax, maxX);
            var yMax = MathF.Min(bounds.YMax, maxY);
            bounds = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
            any = true;
        }

        rect = bounds;
        return any;
    }

    private static Vector3 Project(Vector3 world, Matrix4x4 viewProjection, Rect pixels)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 0f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }

        return new Vector3(
            pixels.X + (((clip.X / clip.W) + 1f) * 0.5f * pixels.Width),
            pixels.Y + (((clip.Y / clip.W) + 1f) * 0.5f * pixels.Height),
            clip.Z / clip.W);
    }

    private static Color32 Multiply(Color32 c, Color tint)
    {
        if (tint.R == 1f && tint.G == 1f && tint.B == 1f && tint.A == 1f)
        {
            return c;
        }

        return new Color32((byte)((c.R * tint.R) + 0.5f), (byte)((c.G * tint.G) + 0.5f), (byte)((c.B * tint.B) + 0.5f), (byte)((c.A * Mathx.Clamp01(tint.A)) + 0.5f));
    }

    private void AddBatch(Texture? texture, Material? material, bool clipped, Rect clipRect, int firstVertex, int vertexCount)
    {
        if (_batchCount > 0)
        {
            ref var last = ref _batches[_batchCount - 1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clipped == clipped &&
                (!clipped || last.ClipRect == clipRect) && last.FirstVertex + last.VertexCount == firstVertex)
            {
                last = last with { VertexCount = last.VertexCount + vertexCount };
                return;
            }
        }

        if (_batchCount == _batches.Length)
        {
            Array.Resize(ref _batches, _batches.Length * 2);
        }

        _batches[_batchCount++] = new UIBatch(texture, material, clipped, clipRect, firstVertex, vertexCount);
    }

    private void EnsureVertexCapacity(int count)
    {
        if (count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
        }
    }

    private struct Entry
    {
        public readonly Graphic Graphic;
        public readonly int Clip;
        public int MeshVersion;
        public Matrix4x4 Matrix;

        public Entry(Graphic graphic, int clip)
        {
            Graphic = graphic;
            Clip = clip;
            MeshVersion = -1;
            Matrix = default;
        }
    }

    private struct ClipNode
    {
        public readonly RectMask Mask;
        public readonly int Parent;
        public Matrix4x4 Matrix;
        public Rect LocalRect;

        public ClipNode(RectMask mask, int parent)
        {
            Mask = mask;
            Parent = parent;
            Matrix = default;
            LocalRect = default;
        }
    }
}
