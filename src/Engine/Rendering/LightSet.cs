namespace Waystone.Engine.Rendering;

/// <summary>
/// The lights one layer receives: the brightest directional light (-1 for none) and a run of up to four
/// more in <see cref="CameraRenderData.LightIndices"/>.
/// </summary>
public struct LightSet
{
    public int MainLight;
    public int FirstAdditional;
    public int AdditionalCount;

    /// <summary>Bit i set: frame light i is in the set (how sets are told apart).</summary>
    public ulong Members;
}
