using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

public sealed partial class CameraShake
{
    /// <summary>
    /// One running shake on one camera: the camera's world position and rotation when it began, and its current
    /// offset. A new state's offset starts at the start values, and is computed before it is first combined.
    /// </summary>
    [ScriptClass("CameraShake.ShakeState")]
    public sealed class ShakeState
    {
        [ScriptMember(Access = ScriptAccess.Read)]
        public readonly Vector3 startPosition;

        [ScriptMember(Access = ScriptAccess.Read)]
        public readonly Quaternion startRotation;

        [ScriptMember(Access = ScriptAccess.Read)]
        public Vector3 shakePosition;

        [ScriptMember(Access = ScriptAccess.Read)]
        public Quaternion shakeRotation;

        public ShakeState(Vector3 position, Quaternion rotation)
        {
            startPosition = shakePosition = position;
            startRotation = shakeRotation = rotation;
        }
    }
}
