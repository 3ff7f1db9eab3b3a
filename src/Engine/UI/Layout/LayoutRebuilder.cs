using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Layout;

/// <summary>
/// The layout pass: rects marked for rebuild are laid out before the frame's draw lists are built. A rebuild
/// of a layout root computes sizes bottom-up (widths, then heights after widths are set) and sets them
/// top-down, self controllers (fitters) before groups. Layout controllers are rebuilt whenever the hierarchy
/// changed and whenever their own rect changed size.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class LayoutRebuilder
{
    // A layout that keeps changing its own size settles in a few passes; more means it oscillates.
    private const int MaxPassesPerFrame = 4;

    private readonly EngineContext _context;
    private readonly List<RectTransform> _queue = new();
    private readonly HashSet<RectTransform> _queued = new();
    private readonly List<(Component Controller, Vector2 Size)> _controllers = new();
    private readonly List<Component> _scratch = new();
    private readonly List<RectTransform> _batch = new();
    private readonly List<IPostLayoutElement> _postLayout = new();
    private readonly List<IPostLayoutElement> _postLayoutBatch = new();

    internal LayoutRebuilder(EngineContext context)
    {
        _context = context;
    }

    public int PendingCount => _queue.Count;

    /// <summary>Queues the layout root above <paramref name="rect"/> (the topmost enclosing layout group) for the next pass.</summary>
    public void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.IsDestroyed)
        {
            return;
        }

        var root = rect;
        var controlled = HasEnabled<ILayoutController>(rect);
        for (var parent = rect.Parent as RectTransform; parent is not null && HasEnabled<ILayoutGroup>(parent); parent = parent.Parent as RectTransform)
        {
            root = parent;
            controlled = true;
        }

        if (controlled && _queued.Add(root))
        {
            _queue.Add(root);
        }
    }

    /// <summary>Queues <paramref name="element"/> to be rebuilt once after the next layout pass.</summary>
    public void MarkForPostLayout(IPostLayoutElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!_postLayout.Contains(element))
        {
            _postLayout.Add(element);
        }
    }

    /// <summary>Lays out the subtree of <paramref name="rect"/> now.</summary>
    public void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    internal void Register(Component controller)
    {
        foreach (var (c, _) in _controllers)
        {
            if (ReferenceEquals(c, controller))
            {
                return;
            }
        }

        _controllers.Add((controller, new Vector2(float.NaN)));
        if (controller.Transform is RectTransform rect)
        {
            MarkLayoutForRebuild(rect);
        }
    }

    internal void Unregister(Component controller)
    {
        for (var i = 0; i < _controllers.Count; i++)
        {
            if (ReferenceEquals(_controllers[i].Controller, controller))
            {
                _controllers.RemoveAt(i);
                break;
            }
        }

        if (controller.Transform is RectTransform rect && rect.Parent is RectTransform parent)
        {
            MarkLayoutForRebuild(parent);
        }
    }

    internal void MarkAllControllers()
    {
        foreach (var (controller, _) in _controllers)
        {
            if (controller.Transform is RectTransform rect)
            {
                MarkLayoutForRebuild(rect);
            }
        }
    }

    internal void RebuildPending()
    {
        for (var pass = 0; pass < MaxPassesPerFrame; pass++)
        {
            CheckControllerSizes();
            if (_queue.Count == 0)
            {
                return;
            }

            _batch.Clear();
            _batch.AddRange(_queue);
            _queue.Clear();
            _queued.Clear();
            foreach (var root in _batch)
            {
                if (!root.IsDestroyed && root.SceneObject.ActiveInHierarchy)
                {
                    Rebuild(root);
                }
            }

            RememberControllerSizes();
        }
    }

    /// <summary>Rebuilds the elements marked for after the layouts; ones marked while this runs wait for the next pass.</summary>
    internal void RunPostLayout()
    {
        if (_postLayout.Count == 0)
        {
            return;
        }

        _postLayoutBatch.Clear();
        _postLayoutBatch.AddRange(_postLayout);
        _postLayout.Clear();
        foreach (var element in _postLayoutBatch)
        {
            if (element is Behaviour { IsDestroyed: false, IsActiveAndEnabled: true } or not Behaviour)
            {
                try
                {
                    element.Rebuild();
                }
                catch (Exception e)
                {
                    _context.Log.Exception(e, element);
                }
            }
        }

        _postLayoutBatch.Clear();
    }

    private void CheckControllerSizes()
    {
        foreach (var (controller, size) in _controllers)
        {
            if (controller.Transform is RectTransform rect && rect.Rect.Size != size)
            {
                MarkLayoutForRebuild(rect);
            }
        }
    }

    private void RememberControllerSizes()
    {
        for (var i = 0; i < _controllers.Count; i++)
        {
            var controller = _controllers[i].Controller;
            if (controller.Transform is RectTransform rect)
            {
                _controllers[i] = (controller, rect.Rect.Size);
            }
        }
    }

    private void Rebuild(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    // Children before parents: a group's size comes from its children's.
    private void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (HasEnabled<ILayoutGroup>(rect))
        {
            for (var i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    Calculate(child, horizontal);
                }
            }
        }

        var start = _scratch.Count;
        CollectEnabled<ILayoutElement>(rect);
        for (var i = start; i < _scratch.Count; i++)
        {
            var element = (ILayoutElement)_scratch[i];
            if (horizontal)
            {
                element.CalculateLayoutInputHorizontal();
            }
            else
            {
                element.CalculateLayoutInputVertical();
            }
        }

        _scratch.RemoveRange(start, _scratch.Count - start);
    }

    // Parents before children: a child's size comes from its parent's.
    private void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var start = _scratch.Count;
        CollectEnabled<ILayoutController>(rect);
        if (_scratch.Count == start)
        {
            return;
        }

        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = start; i < _scratch.Count; i++)
            {
                var controller = (ILayoutController)_scratch[i];
                if ((controller is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                if (horizontal)
                {
                    controller.SetLayoutHorizontal();
                }
                else
                {
                    controller.SetLayoutVertical();
                }
            }
        }

        _scratch.RemoveRange(start, _scratch.Count - start);
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
            {
                Control(child, horizontal);
            }
        }
    }

    private void CollectEnabled<T>(RectTransform rect)
        where T : class
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                _scratch.Add(components[i]);
            }
        }
    }

    private static bool HasEnabled<T>(RectTransform rect)
        where T : class
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                return true;
            }
        }

        return false;
    }
}
