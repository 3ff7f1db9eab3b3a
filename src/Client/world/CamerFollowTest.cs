using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>The development viewer's camera: each frame the main camera stands at the target plus the offsets.</summary>
[ScriptClass("CamerFollowTest")]
public sealed class CamerFollowTest : Behaviour
{
    [ScriptMember]
    public float xOffset;

    [ScriptMember]
    public float yOffset = 5.75f;

    [ScriptMember]
    public float zOffset = -7.5f;

    /// <summary>The followed transform; a destroyed one leaves the camera where it is.</summary>
    [ScriptMember]
    public Transform? target;

    protected override void LateUpdate()
    {
        if (EngineObject.IsAlive(target) && Context.Cameras.Main is { } main)
        {
            main.Transform.Position = target.Position + new Vector3(xOffset, yOffset, zOffset);
        }
    }
}
