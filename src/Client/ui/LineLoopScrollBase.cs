using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The single-line loop lists that make their cells from a template: <c>viewCount</c> + 1 cells at most, idle ones
/// in a pool, numbered from 0. As the content moves, a cell that wholly left the viewport goes to the other end with
/// the data index that belongs there and is handed to <see cref="ItemReflashHandle"/>.
/// </summary>
/// <remarks>Main thread. Callbacks run inside the scroll rect's value-changed event or the script's call.</remarks>
public abstract class LineLoopScrollBase : LoopScrollBase
{
    public List<LoopScrollItem> itemsPool = new();
    public List<LoopScrollItem> activeItems = new();
    private bool _listening;

    [ScriptMember("activeItems", Access = ScriptAccess.Read)]
    public LoopScrollItem[] ActiveItems => activeItems.ToArray();

    /// <summary>True for the vertical list, false for the horizontal one.</summary>
    protected abstract bool Vertical { get; }

    private float CellPitch => Pitch(Vertical);

    /// <summary>Lays the list out for <paramref name="dataCount"/> entries and shows (and refreshes) the first cells.</summary>
    [ScriptMember]
    public void ReSetScroll(int viewCount, int dataCount)
    {
        var list = RequireContent();
        _ = IsAlive(template) ? template : throw new InvalidOperationException($"{GetType().Name} '{Name}' needs {TemplatePath}.");
        this.viewCount = viewCount;
        this.dataCount = Math.Max(0, dataCount);
        var n = this.dataCount;
        list.SizeDelta = ContentSize(Vertical, n);
        list.AnchoredPosition = Vector2.Zero;
        lastPos = Vertical ? 1f : 0f;
        for (var i = activeItems.Count - 1; i >= 0; i--)
        {
            var cell = activeItems[i];
            itemsPool.Insert(0, cell);
            cell.sceneObject?.SetActive(false);
        }

        activeItems.Clear();
        var k = viewCount < n ? viewCount + 1 : n;
        for (var i = 0; i < k; i++)
        {
            var cell = TakeCell();
            cell.dataIndex = i;
            Place(cell, i);
            cell.sort = i;
            activeItems.Add(cell);
            cell.sceneObject?.SetActive(true);
            ItemReflashHandle?.Invoke(cell);
        }

        minIndex = 0;
        maxIndex = k - 1;
    }

    protected override void Awake() => FindStructure(Vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f), needTemplate: true);

    protected override void OnEnable()
    {
        if (!_listening && IsAlive(scrollRect))
        {
            _listening = true;
            scrollRect.OnValueChanged.AddListener(OnScroll);
        }
    }

    protected override void OnDestroy()
    {
        if (_listening && IsAlive(scrollRect))
        {
            scrollRect.OnValueChanged.RemoveListener(OnScroll);
        }
    }

    /// <summary>
    /// Recycling on every move of the content: a cell that wholly left the viewport at one end goes to the other
    /// end. A move that leaves the whole window behind places the window where the viewport is, in one step.
    /// </summary>
    protected void OnScroll(Vector2 position)
    {
        if (!IsAlive(content) || activeItems.Count == 0)
        {
            return;
        }

        var p = Vertical ? position.Y : position.X;
        var at = Vertical ? content.AnchoredPosition.Y : content.AnchoredPosition.X;
        if (Reseat(at))
        {
            lastPos = p;
            return;
        }

        // Vertically a growing position shows earlier cells; horizontally later ones.
        var towardsStart = Vertical ? p - lastPos > 0f : p - lastPos <= 0f;
        foreach (var cell in activeItems)
        {
            var edge = at + (Vertical ? cell.rect!.AnchoredPosition.Y : cell.rect!.AnchoredPosition.X);
            if (towardsStart)
            {
                if (minIndex <= 0)
                {
                    break;
                }

                if (Vertical ? edge < -ViewLength(Vertical) : edge > ViewLength(Vertical))
                {
                    minIndex--;
                    maxIndex--;
                    Move(cell, minIndex);
                }
            }
            else
            {
                if (maxIndex + 1 >= dataCount)
                {
                    break;
                }

                if (Vertical ? edge > itemHeight : edge < -itemWidth)
                {
                    minIndex++;
                    maxIndex++;
                    Move(cell, maxIndex);
                }
            }
        }

        lastPos = p;
    }

    private LoopScrollItem TakeCell()
    {
        while (itemsPool.Count > 0)
        {
            var pooled = itemsPool[0];
            itemsPool.RemoveAt(0);
            if (pooled.IsAlive)
            {
                return pooled;
            }
        }

        var made = Instantiate(template!, content, worldPositionStays: false);
        var cell = new LoopScrollItem(made);
        itemCount++;
        cell.sort = itemCount;
        cell.rect!.SizeDelta = new Vector2(itemWidth, itemHeight);
        ItemInitHandle?.Invoke(cell);
        return cell;
    }

    private void Place(LoopScrollItem cell, int slot) =>
        cell.rect!.AnchoredPosition = Vertical ? new Vector2(0f, -(top + (CellPitch * slot))) : new Vector2(left + (CellPitch * slot), 0f);

    private void Move(LoopScrollItem cell, int slot)
    {
        Place(cell, slot);
        cell.dataIndex = slot;
        ItemReflashHandle?.Invoke(cell);
    }

    // Distance scrolled into the list: the content's anchored y vertically, minus its x horizontally.
    private bool Reseat(float at)
    {
        var cells = activeItems.Count;
        var pitch = CellPitch;
        if (pitch <= 0f || dataCount <= cells)
        {
            return false;
        }

        var scrolled = Vertical ? at - top : -at - left;
        var first = Math.Clamp((int)MathF.Floor(scrolled / pitch), 0, dataCount - cells);
        if (first <= maxIndex && first + cells - 1 >= minIndex)
        {
            return false;
        }

        minIndex = first;
        maxIndex = first + cells - 1;
        for (var i = 0; i < cells; i++)
        {
            Move(activeItems[i], first + i);
        }

        return true;
    }
}
