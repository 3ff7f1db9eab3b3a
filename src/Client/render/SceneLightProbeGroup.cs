using System.Numerics;
using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>A light probe group as a scene description carries it; the probes and their deringing are carried only.</summary>
[Serializable]
public sealed class SceneLightProbeGroup
{
    public bool dering = true;

    public Vector3[] probePositions = [];

    public Vector3 pos;

    public Quaternion r = Quaternion.Identity;

    /// <summary>Places the group of <paramref name="target"/> when it has one.</summary>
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
