using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// One line of a grid loop list: a container with a fixed run of cells that is moved, renumbered and refreshed as
/// one. Idle lines are hidden by scale, never deactivated, so their cells keep their state.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class LineItem
{
    [ScriptMember(Access = ScriptAccess.Read)]
    public SceneObject obj;

    [ScriptMember(Access = ScriptAccess.Read)]
    public int childCount;

    [ScriptMember(Access = ScriptAccess.Read)]
    public LoopScrollItem[] items;

    [ScriptMember(Access = ScriptAccess.Read)]
    public RectTransform rect;

    public Action<LoopScrollItem>? ItemInitHandle;
    public Action<LoopScrollItem>? ItemEnableHandle;
    public Action<LoopScrollItem>? ItemReflashHandle;
    public Action<LoopScrollItem>? ItemDisableHandle;

    protected LineItem(SceneObject obj, LoopScrollItem[] items)
    {
        this.obj = obj;
        rect = (RectTransform)obj.Transform;
        this.items = items;
        childCount = items.Length;
    }

    /// <summary><see cref="ItemInitHandle"/> for each cell in order.</summary>
    public void Init()
    {
        var handle = ItemInitHandle;
        if (handle is null)
        {
            return;
        }

        foreach (var item in items)
        {
            if (item.IsAlive)
            {
                handle(item);
            }
        }
    }

    /// <summary><see cref="ItemReflashHandle"/> for each cell in order; cells whose object is gone are skipped.</summary>
    public void Reflash()
    {
        var handle = ItemReflashHandle;
        if (handle is null)
        {
            return;
        }

        foreach (var item in items)
        {
            if (item.IsAlive)
            {
                handle(item);
            }
        }
    }

    /// <summary>Stores the 1-based line number and renumbers every cell.</summary>
    public abstract void SetDataIndex(int line);

    /// <summary>The 1-based data index of the cell at 0-based <paramref name="local"/> in this line.</summary>
    public abstract int GetDataIndex(int local);

    public void SetSize(Vector2 size) => rect.SizeDelta = size;

    public void SetPosition(Vector2 pos)
    {
        if (rect.AnchoredPosition != pos)
        {
            rect.AnchoredPosition = pos;
        }
    }

    public void Hid() => rect.LocalScale = Vector3.Zero;

    public void Show() => rect.LocalScale = Vector3.One;

    internal void CopyHandles(Action<LoopScrollItem>? init, Action<LoopScrollItem>? enable, Action<LoopScrollItem>? reflash, Action<LoopScrollItem>? disable)
    {
        ItemInitHandle = init;
        ItemEnableHandle = enable;
        ItemReflashHandle = reflash;
        ItemDisableHandle = disable;
    }

    protected void Renumber()
    {
        for (var i = 0; i < items.Length; i++)
        {
            items[i].dataIndex = GetDataIndex(i);
        }
    }
}
