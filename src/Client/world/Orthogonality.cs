using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Scales an object with its depth in front of the main camera, so that things seen at different distances in a
/// tilted view keep a steady size: scale = s0 + s0 × (own Z − camera Z − <see cref="camDis"/>) × <see cref="ratio"/>.
/// </summary>
/// <remarks>Main thread; in the late update, after the camera moved.</remarks>
[ScriptClass("Orthogonality")]
public sealed class Orthogonality : Behaviour
{
    /// <summary>The depth at which the object keeps its own scale.</summary>
    [ScriptMember]
    public float camDis = 7.5f;

    /// <summary>Share of the scale gained per unit of depth beyond <see cref="camDis"/>.</summary>
    [ScriptMember]
    public float ratio = 0.12f;

    private Vector3 _initialScale;
    private Transform? _camera;

    protected override void Awake() => _initialScale = Transform.LocalScale;

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(_camera))
        {
            _camera = Context.Cameras.Main?.Transform;
            if (_camera is null)
            {
                return;
            }
        }

        var depth = Transform.Position.Z - _camera.Position.Z - camDis;
        Transform.LocalScale = _initialScale + (_initialScale * (depth * ratio));
    }
}
