using System.Numerics;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>The billboard facing of the current frame per camera, so hundreds of effects turn it once.</summary>
/// <remarks>Main thread; one per engine context.</remarks>
internal sealed class BillboardFrameCache
{
    private int _frame = -1;
    private Camera? _camera;
    private Quaternion _facing;
    private int _version;

    /// <summary>The unrolled billboard rotation for <paramref name="camera"/> in frame <paramref name="frame"/>.</summary>
    public Quaternion Facing(Camera camera, int frame)
    {
        if (frame != _frame || !ReferenceEquals(camera, _camera) || camera.Transform.WorldVersion != _version)
        {
            var t = camera.Transform;
            _facing = PlayOrientation.Billboard(t.Forward, t.Up, 0f);
            _frame = frame;
            _camera = camera;
            _version = t.WorldVersion;
        }

        return _facing;
    }
}
