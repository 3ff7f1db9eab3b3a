using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Keeps a UI element (a name plate) over a world point: the target's position, or a point set by scripts,
/// raised by <see cref="height"/>, seen through <see cref="worldCamera"/>, placed in <see cref="rect"/> through
/// <see cref="uiCamera"/>. Unset cameras and rectangle default to the main camera, the name-plate camera and
/// the billboard root.
/// </summary>
/// <remarks>Main thread; places the element in the late update, after the cameras moved.</remarks>
[ScriptClass("TargetFollow")]
public sealed class TargetFollow : Behaviour
{
    [ScriptMember]
    public Camera? worldCamera;

    [ScriptMember]
    public Camera? uiCamera;

    /// <summary>The rectangle the element lives in.</summary>
    [ScriptMember]
    public RectTransform? rect;

    /// <summary>Lift above the followed point, units.</summary>
    [ScriptMember]
    public float height;

    private Transform? _target;
    private Vector3 _worldPosition;

    /// <summary>
    /// The followed transform; setting it places the element at once. When it is destroyed the element stays over
    /// the last position it had.
    /// </summary>
    [ScriptMember]
    public Transform? target
    {
        get => EngineObject.IsAlive(_target) ? _target : null;
        set
        {
            _target = value;
            Trace();
        }
    }

    /// <summary>The point followed while there is no target.</summary>
    [ScriptMember]
    public void SetTargetWorldPos(Vector3 pos) => _worldPosition = pos;

    /// <summary>Places the element over the followed point; nothing without both cameras and the rectangle.</summary>
    [ScriptMember]
    public void Trace()
    {
        if (!EngineObject.IsAlive(worldCamera) || !EngineObject.IsAlive(uiCamera) || !EngineObject.IsAlive(rect)
            || Transform is not RectTransform own)
        {
            return;
        }

        if (EngineObject.IsAlive(_target))
        {
            _worldPosition = _target.Position;
        }

        var screen = worldCamera.WorldToScreenPoint(_worldPosition + new Vector3(0f, height, 0f));
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out var local))
        {
            own.AnchoredPosition = local;
        }
    }

    protected override void Awake()
    {
        worldCamera ??= GameRoot.mainCamera ?? Context.Cameras.Main;
        uiCamera ??= GameRoot.NameCam;
        rect ??= GameRoot.BillBoard as RectTransform;
    }

    protected override void LateUpdate() => Trace();
}
