using System.Numerics;

namespace Waystone.Client.World;

/// <summary>The lightmap of one mesh renderer of the ground model, found by its place among the model's renderers.</summary>
[Serializable]
public sealed class LightDataGroundInfo
{
    /// <summary>The index among the ground instance's mesh renderers in depth-first child order.</summary>
    public int childIndex;

    public int lightmapIndex = -1;

    public Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);
}
