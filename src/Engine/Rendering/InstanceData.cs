using System.Numerics;
using System.Runtime.InteropServices;

namespace Waystone.Engine.Rendering;

/// <summary>What one instance of a batch carries: its object-to-world matrix and lightmap scale-offset.</summary>
/// <remarks>Laid out as the backend's per-instance vertex stream: sixteen floats, then four.</remarks>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 ObjectToWorld;
    public Vector4 LightmapScaleOffset;
}
