using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>A looping animation sampled at fixed times: rotations per joint, and the root joint's translation.</summary>
internal sealed record Clip(string Name, float[] Times, Quaternion[][] Rotations, Vector3[] RootTranslations);
