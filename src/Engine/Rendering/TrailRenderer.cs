/*
 * Keeps a time-stamped list of places the object has been and turns it into a strip mesh in world
 * space. PrepareFrame maintains the list, dropping expired points and then adding a new one;
 * PrepareForCamera rebuilds the mesh from that list for the given camera, whose position goes into
 * the strip. RenderMesh is null until the first PrepareForCamera call. Points are stored oldest
 * first, and both expiry and strip building depend on that order.
 */
using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Draws a trail behind its moving object: a point is kept whenever the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds fall away. Width and
/// colour go from the head (start) to the oldest point (end).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, double Time)> _points = new();
    private readonly List<Vector3> _world = new();
    private readonly List<float> _along = new();
    private readonly StripBuilder _builder = new();
    private readonly Func<float, float> _width;
    private readonly Func<float, Color> _color;
    private Mesh? _mesh;

    public TrailRenderer()
    {
        // A width curve replaces the start and end widths, but the multiplier applies either way:
        // widths 1 to 0 at t = 0.25 with multiplier 2 give 1.5. Both delegates are created once
        // and read the properties when called, so later changes show in the next build.
        _width = t => (WidthCurve?.Evaluate(t) ?? Mathx.LerpUnclamped(StartWidth, EndWidth, t)) * WidthMultiplier;
        _color = t => LineStrip.Lerp(ColorGradient, StartColor, EndColor, t);
    }

    /// <summary>Seconds a point of the trail lives.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added; the trail still fades out when off.</summary>
    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public float WidthMultiplier { get; set; } = 1f;

    public AnimationCurve? WidthCurve { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public Gradient? ColorGradient { get; set; }

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    public int PositionCount => _points.Count;

    internal override Mesh? RenderMesh => _mesh;

    internal override bool MeshInWorldSpace => true;

    /// <summary>
    /// Only the points go; the mesh keeps its old shape until PrepareForCamera runs again.
    /// </summary>
    public void Clear() => _points.Clear();

    /// <summary>
    /// Index 0 is the oldest point.
    /// </summary>
    public Vector3 GetPosition(int index) => _points[index].Position;

    internal override Bounds ComputeBounds()
    {
        if (_points.Count == 0)
        {
            return new Bounds(Transform.Position, Vector3.Zero);
        }

        // Starting from a real point keeps the world origin out of the box.
        var box = new Bounds(_points[0].Position, Vector3.Zero);
        foreach (var (p, _) in _points)
        {
            box.Encapsulate(p);
        }

        // The live head can be ahead of the newest kept point, by up to MinVertexDistance or so.
        box.Encapsulate(Transform.Position);
        box.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
        return box;
    }

    internal override void PrepareFrame()
    {
        var now = Context.Time.GameTimeAsDouble;
        var position = Transform.Position;
        // Times ascend, so the loop can stop at the first point still young enough.
        while (_points.Count > 0 && now - _points[0].Time > Time)
        {
            _points.RemoveAt(0);
        }

        // Distance is measured from the last kept point, so slow movement adds up: with a minimum
        // of 0.1, steps of 0.04 keep a point on the third. An empty list takes a point at once,
        // even at rest.
        if (Emitting && (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= MinVertexDistance))
        {
            _points.Add((position, now));
        }
    }

    internal override void PrepareForCamera(Camera camera)
    {
        _mesh ??= CreateMesh();
        var now = Context.Time.GameTimeAsDouble;
        _world.Clear();
        _along.Clear();

        // Head first: the object's position now, then the kept points from newest to oldest.
        if (Emitting)
        {
            _world.Add(Transform.Position);
            _along.Add(0f);
        }

        for (var i = _points.Count - 1; i >= 0; i--)
        {
            _world.Add(_points[i].Position);
            // Position along the trail is age over lifetime, not distance: with Time 5, a point 2
            // seconds old sits at 0.4, so a young trail has not yet reached its end width. A Time
            // of zero would divide by zero, hence the fixed 1.
            _along.Add(Time > 0f ? Mathx.Clamp01((float)(now - _points[i].Time) / Time) : 1f);
        }

        LineStrip.Build(_builder, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_along), _width, _color, camera.Transform.Position, null, TextureMode);
        _builder.Apply(_mesh);
    }

    protected override void Awake()
    {
        if (MaterialCount == 0)
        {
            SharedMaterial = Context.Rendering.DefaultSpriteMaterial;
        }
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null)
        {
            Objects.EngineObject.DestroyImmediate(_mesh);
        }
    }

    private Mesh CreateMesh()
    {
        var mesh = new Mesh(Context, Name + " trail");
        // The vertices are rewritten on each PrepareForCamera call.
        mesh.MarkDynamic();
        return mesh;
    }
}
