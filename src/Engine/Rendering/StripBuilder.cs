using System.Numerics;
using System.Runtime.InteropServices;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>Collects quads and strips of a mesh made every frame (particles, lines, trails), reusing its lists.</summary>
internal sealed class StripBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    public void Vertex(Vector3 position, Color32 color, Vector2 uv)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uvs.Add(uv);
    }

    /// <summary>A quad of the last four vertices, drawn from both sides by the built-in materials.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        var start = _positions.Count;
        Vertex(a, color, new Vector2(0f, 0f));
        Vertex(b, color, new Vector2(0f, 1f));
        Vertex(c, color, new Vector2(1f, 1f));
        Vertex(d, color, new Vector2(1f, 0f));
        Triangle(start, start + 1, start + 2);
        Triangle(start, start + 2, start + 3);
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Writes what was collected into <paramref name="mesh"/>.</summary>
    public void Apply(Mesh mesh)
    {
        mesh.SubMeshCount = 1;
        mesh.SetVertices(CollectionsMarshal.AsSpan(_positions));
        if (_positions.Count == 0)
        {
            return;
        }

        mesh.SetColors(CollectionsMarshal.AsSpan(_colors));
        mesh.SetUVs(0, CollectionsMarshal.AsSpan(_uvs));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(_indices), 0);
    }
}
