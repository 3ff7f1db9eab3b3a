using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>A bone of a skeleton: its parent (-1 for the root) and its rest offset from the parent.</summary>
internal sealed record Joint(string Name, int Parent, Vector3 Offset);
