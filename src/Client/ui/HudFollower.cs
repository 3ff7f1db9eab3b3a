using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Keeps a HUD element (a name plate, a health bar) over a character: each frame, after every update and late update
/// (so after the character and the camera moved), it puts the element at the screen point of the character's
/// position raised by <see cref="offset"/>, seen through <see cref="worldCamera"/> (the main camera when unset), in its
/// parent's space on the canvas. It hides the element (through a canvas group) while that point is behind the camera.
/// </summary>
/// <remarks>Main thread. All followers of a client move in one pass; a frame of them allocates nothing.</remarks>
[ScriptClass("HudFollower")]
public sealed class HudFollower : Behaviour
{
    public static readonly Vector3 DefaultOffset = new(0f, 2f, 0f);

    [ScriptMember]
    public Transform? target;

    /// <summary>World offset from the target's position (above its head).</summary>
    [ScriptMember]
    public Vector3 offset = DefaultOffset;

    [ScriptMember]
    public Camera? worldCamera;

    private CanvasGroup? _group;
    private Canvas? _canvas;
    private int _index = -1;

    /// <summary>True while the element is shown (its point is in front of the camera).</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>Places the element now.</summary>
    [ScriptMember]
    public void Follow()
    {
        var camera = IsAlive(worldCamera) ? worldCamera : Context.Cameras.Main;
        if (!IsAlive(target) || camera is null || Transform.Parent is not RectTransform parent)
        {
            Show(false);
            return;
        }

        var screen = camera.WorldToScreenPoint(target.Position + offset);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            Show(false);
            return;
        }

        if (!IsAlive(_canvas))
        {
            _canvas = GetComponentInParent<Canvas>();
        }

        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), _canvas?.EventCamera, out var local))
        {
            var position = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(local.X, local.Y, position.Z);
            Show(true);
        }
    }

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnEnable() => ClientServices.Of(Context).HudFollowers.Add(this);

    protected override void OnDisable() => ClientServices.Of(Context).HudFollowers.Remove(this);

    private void Show(bool shown)
    {
        if (shown == IsShown || !IsAlive(_group))
        {
            return;
        }

        IsShown = shown;
        _group.Alpha = shown ? 1f : 0f;
        _group.BlocksRaycasts = shown;
    }

    /// <summary>The client's followers and the one frame hook that moves them all, before rendering.</summary>
    internal sealed class Shared : IDisposable
    {
        private readonly List<HudFollower> _all = [];
        private IDisposable? _hook;

        public int Count => _all.Count;

        public void Add(HudFollower follower)
        {
            if (follower._index >= 0)
            {
                return;
            }

            follower._index = _all.Count;
            _all.Add(follower);
            _hook ??= follower.Context.AddFrameHook(FramePhase.BeforeRender, Run);
        }

        // Order does not matter, so the last one takes the leaver's place.
        public void Remove(HudFollower follower)
        {
            var index = follower._index;
            if (index < 0 || index >= _all.Count || !ReferenceEquals(_all[index], follower))
            {
                return;
            }

            var last = _all[^1];
            _all[index] = last;
            last._index = index;
            _all.RemoveAt(_all.Count - 1);
            follower._index = -1;
        }

        public void Dispose() => _hook?.Dispose();

        private void Run()
        {
            for (var i = 0; i < _all.Count; i++)
            {
                _all[i].Follow();
            }
        }
    }
}
