using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>A model material: a base-colour texture by its key, a tint, and an optional glow.</summary>
internal sealed record MaterialDef(string Name, string Texture, Vector4? Tint = null, Vector3? Emissive = null, bool DoubleSided = false);
