using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>One vertex of a mesh: up to two skin joints (weights sum to one; unskinned meshes ignore them).</summary>
internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv, int Joint0 = 0, int Joint1 = 0, float Weight1 = 0);
