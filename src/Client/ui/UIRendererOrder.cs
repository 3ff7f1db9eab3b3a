using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Lifts the renderers under it (particle effects, say) above the canvas they sit in: each is drawn at the canvas's
/// sorting order plus its own order as found when made, plus one. It sorts again when enabled and when moved to
/// another parent.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIRendererOrder")]
public sealed class UIRendererOrder : Behaviour
{
    public Canvas? _canvas;
    public Renderer[] _renderers = [];
    public int[] orders = [];

    private Transform? _parent;

    protected override void Awake()
    {
        _renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        orders = new int[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++)
        {
            orders[i] = _renderers[i].SortingOrder;
        }
    }

    protected override void OnEnable() => Sort();

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(_parent, Transform.Parent))
        {
            Sort();
        }
    }

    private void Sort()
    {
        _parent = Transform.Parent;
        _canvas = _parent?.SceneObject.GetComponentInParent<Canvas>();
        if (_canvas is null || _renderers.Length == 0)
        {
            return;
        }

        for (var i = 0; i < _renderers.Length; i++)
        {
            if (IsAlive(_renderers[i]))
            {
                _renderers[i].SortingOrder = _canvas.SortingOrder + orders[i] + 1;
            }
        }
    }
}
