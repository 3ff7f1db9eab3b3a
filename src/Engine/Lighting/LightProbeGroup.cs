using System.Numerics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Lighting;

/// <summary>Where light probes sit, relative to the object; carried as data (ambient colours light dynamic objects).</summary>
public sealed class LightProbeGroup : Behaviour
{
    private Vector3[] _probePositions = [];

    public Vector3[] ProbePositions
    {
        get => (Vector3[])_probePositions.Clone();
        set => _probePositions = value is null ? [] : (Vector3[])value.Clone();
    }

    public bool Dering { get; set; } = true;
}
