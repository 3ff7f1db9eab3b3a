using System.Numerics;

namespace Waystone.Client.Render;

/// <summary>What the scene records share.</summary>
internal static class SceneRecords
{
    /// <summary>A stored rotation made usable: a zero or broken quaternion (a hand-edited file) reads as none.</summary>
    public static Quaternion Rotation(Quaternion stored)
    {
        var length = stored.Length();
        return float.IsFinite(length) && length > 1e-6f ? Quaternion.Normalize(stored) : Quaternion.Identity;
    }
}
