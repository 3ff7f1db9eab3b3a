using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>Collects triangles (counter-clockwise seen from outside, as glTF expects) for one mesh part with one material.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly Stack<Matrix4x4> _transforms = new();

    public MeshBuilder() => _transforms.Push(Matrix4x4.Identity);

    public IReadOnlyList<Vertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    /// <summary>The joint (and optional second joint with its weight) new vertices are bound to.</summary>
    public (int Joint0, int Joint1, float Weight1) Binding { get; set; }

    /// <summary>When set, binds each new vertex by its position instead (a blend across a joint).</summary>
    public Func<Vector3, (int Joint0, int Joint1, float Weight1)>? BindingAt { get; set; }

    /// <summary>Geometry added until the scope ends is moved by this matrix (after the ones already pushed).</summary>
    public IDisposable Push(Matrix4x4 transform)
    {
        _transforms.Push(transform * _transforms.Peek());
        return new Pop(this);
    }

    /// <summary>A flat-shaded triangle, corners counter-clockwise seen from the side the face looks at.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var m = _transforms.Peek();
        var wa = Vector3.Transform(a, m);
        var wb = Vector3.Transform(b, m);
        var wc = Vector3.Transform(c, m);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        AddRaw(new Vertex(wa, n, ua), new Vertex(wb, n, ub), new Vertex(wc, n, uc));
    }

    /// <summary>A triangle with its own corner normals (smooth shading), given before the transform.</summary>
    public void SmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var m = _transforms.Peek();
        var wa = Vector3.Transform(a, m);
        var wb = Vector3.Transform(b, m);
        var wc = Vector3.Transform(c, m);
        if (Vector3.Cross(wb - wa, wc - wa).LengthSquared() < 1e-12f)
        {
            return;
        }

        AddRaw(new Vertex(wa, TransformNormal(na, m), ua), new Vertex(wb, TransformNormal(nb, m), ub), new Vertex(wc, TransformNormal(nc, m), uc));
    }

    /// <summary>A flat quad a-b-c-d counter-clockwise, mapped onto a texture region (a at the region's bottom-left).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, UvRect uv)
    {
        var ua = uv.At(0, 1);
        var ub = uv.At(1, 1);
        var uc = uv.At(1, 0);
        var ud = uv.At(0, 0);
        Triangle(a, b, c, ua, ub, uc);
        Triangle(a, c, d, ua, uc, ud);
    }

    /// <summary>Appends another part's triangles as they are.</summary>
    public void Append(MeshBuilder other)
    {
        var offset = _vertices.Count;
        foreach (var i in other._indices)
        {
            _indices.Add(offset + i);
        }

        _vertices.AddRange(other._vertices);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }

        return (min, max);
    }

    private void AddRaw(Vertex a, Vertex b, Vertex c)
    {
        foreach (var v in (ReadOnlySpan<Vertex>)[a, b, c])
        {
            var (j0, j1, w1) = BindingAt?.Invoke(v.Position) ?? Binding;
            _indices.Add(_vertices.Count);
            _vertices.Add(v with { Joint0 = j0, Joint1 = j1, Weight1 = w1 });
        }
    }

    private static Vector3 TransformNormal(Vector3 n, Matrix4x4 m)
    {
        // Normals follow the inverse transpose, so squashed spheres keep normals square to their surface.
        var t = Matrix4x4.Invert(m, out var inverse) ? Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse)) : n;
        return t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitY;
    }

    private sealed class Pop(MeshBuilder owner) : IDisposable
    {
        public void Dispose() => owner._transforms.Pop();
    }
}
