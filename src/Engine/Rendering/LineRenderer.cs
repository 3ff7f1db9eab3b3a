/*
 * Keeps a list of points and rebuilds a strip mesh from them for each camera it is prepared for.
 * PrepareForCamera turns the points into world positions, gives each a place from 0 to 1 along the
 * line, lets LineStrip fill the builder and applies the result to the mesh. ComputeBounds starts
 * from the same world positions. Both refill the shared _world list through WorldPoints, so its
 * contents last only until the next call of either.
 */
using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Draws a line through its positions (world space, or the object's space), its width and colour blended
/// from start to end (or following a curve and a gradient), facing the camera or across the object's Z axis.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _world = new();
    private readonly List<float> _along = new();
    private readonly StripBuilder _builder = new();
    private readonly Func<float, float> _width;
    private readonly Func<float, Color> _color;
    private Mesh? _mesh;

    public LineRenderer()
    {
        // Both delegates are created once and read the properties when called, so later changes
        // take effect at the next build. With widths 1 to 3, multiplier 2 and no curve, t = 0.5
        // gives 2 * 2 = 4.
        _width = t => (WidthCurve?.Evaluate(t) ?? Mathx.LerpUnclamped(StartWidth, EndWidth, t)) * WidthMultiplier;
        _color = t => LineStrip.Lerp(ColorGradient, StartColor, EndColor, t);
    }

    public int PositionCount
    {
        get => _positions.Count;
        // Shrinking drops points from the end and growing appends points at the origin; existing
        // points keep their values, and a negative count is treated as 0.
        set
        {
            var count = Math.Max(0, value);
            while (_positions.Count > count)
            {
                _positions.RemoveAt(_positions.Count - 1);
            }

            while (_positions.Count < count)
            {
                _positions.Add(Vector3.Zero);
            }
        }
    }

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Width over the line (0..1), times the multiplier; when set it replaces start and end widths.</summary>
    public AnimationCurve? WidthCurve { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Colour over the line; when set it replaces start and end colours.</summary>
    public Gradient? ColorGradient { get; set; }

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    internal override Mesh? RenderMesh => _mesh;

    /// <summary>
    /// The vertices are built from world positions, so applying the object's matrix again would
    /// move the line twice.
    /// </summary>
    internal override bool MeshInWorldSpace => true;

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        foreach (var p in positions)
        {
            _positions.Add(p);
        }
    }

    public int GetPositions(Span<Vector3> positions)
    {
        var n = Math.Min(positions.Length, _positions.Count);
        for (var i = 0; i < n; i++)
        {
            positions[i] = _positions[i];
        }

        return n;
    }

    /// <summary>
    /// A line without points gets a box of zero size at the object's position.
    /// </summary>
    internal override Bounds ComputeBounds()
    {
        if (_positions.Count == 0)
        {
            return new Bounds(Transform.Position, Vector3.Zero);
        }

        WorldPoints();
        var box = Bounds.Enclosing(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world));
        box.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
        return box;
    }

    /// <summary>
    /// The mesh is created on the first call; until then RenderMesh is null.
    /// </summary>
    internal override void PrepareForCamera(Camera camera)
    {
        _mesh ??= CreateMesh();
        WorldPoints();
        var count = _world.Count;
        _along.Clear();
        for (var i = 0; i < count; i++)
        {
            // Places are spaced by point index, not by distance: five points get 0, 0.25, 0.5,
            // 0.75 and 1. A single point gets 0, which avoids dividing by zero.
            _along.Add(count > 1 ? i / (float)(count - 1) : 0f);
        }

        Vector3? normal = Alignment == LineAlignment.TransformZ ? Transform.Forward : null;
        LineStrip.Build(_builder, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_along), _width, _color, camera.Transform.Position, normal, TextureMode);
        _builder.Apply(_mesh);
    }

    protected override void Awake()
    {
        // The default is filled in only when no material has been set.
        if (MaterialCount == 0)
        {
            SharedMaterial = Context.Rendering.DefaultSpriteMaterial;
        }
    }

    /// <summary>
    /// The mesh was made by this renderer, so it is destroyed along with it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_mesh is not null)
        {
            Objects.EngineObject.DestroyImmediate(_mesh);
        }
    }

    private void WorldPoints()
    {
        _world.Clear();
        var matrix = Transform.LocalToWorldMatrix;
        foreach (var p in _positions)
        {
            _world.Add(UseWorldSpace ? p : Vector3.Transform(p, matrix));
        }

        // Closing the line repeats the first point at the end, so four positions give five points.
        // With two or fewer, the closing segment would only run back over the line.
        if (Loop && _world.Count > 2)
        {
            _world.Add(_world[0]);
        }
    }

    private Mesh CreateMesh()
    {
        var mesh = new Mesh(Context, Name + " line");
        mesh.MarkDynamic();
        return mesh;
    }
}
