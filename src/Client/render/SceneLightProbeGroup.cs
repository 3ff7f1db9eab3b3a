using System.Numerics;
using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>A light probe group as the scene description stores it: only its place is applied, the probes are carried.</summary>
/// <remarks>Plain data; <see cref="Apply"/> on the main thread.</remarks>
public sealed class SceneLightProbeGroup
{
    public bool dering;
    public Vector3[] probePositions = [];
    public Vector3 pos;
    public Quaternion r = Quaternion.Identity;

    /// <summary>Places the light probe group of <paramref name="target"/>; nothing without one.</summary>
    public void Apply(SceneObject? target)
    {
        if (!EngineObject.IsAlive(target) || target.GetComponent<LightProbeGroup>() is not { } group)
        {
            return;
        }

        group.Transform.Position = pos;
        group.Transform.Rotation = SceneRecords.Rotation(r);
    }
}
