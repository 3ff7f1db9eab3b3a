/*
 * Recycles a fixed ring of cells through a list that grows upwards from the content's bottom.
 * Awake collects the cells, ReSetScroll sizes the content and numbers the cells from 1, and
 * OnScroll then carries cells from one end of the ring to the other as they leave the view. Ring
 * order, minIndex and maxIndex must stay in step: First holds the lowest index and Last the
 * highest. lastPos keeps the previous normalized scroll value, 0 at the bottom, and its difference
 * from the new one gives the direction. SetContentPos lays the cells out from fixed numbers
 * instead of the measured pitch.
 */
using System.Globalization;
using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The bottom-up ring list: the content's children named "template…" are its cells, index 1 at the bottom, with
/// fixed offsets below and above the run of cells; <see cref="SetContentPos"/> jumps to an entry of the one
/// 100-entry list it was laid out for. Cells moved to an end are renamed "template" and their index.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("VerticalLoopScrollNew2")]
public sealed class VerticalLoopScrollNew2 : RingLoopScrollBase
{
    /// <summary>
    /// TakeChildren selects cells by this prefix and Rename keeps it, so a recycled cell still
    /// matches.
    /// </summary>
    public const string CellPrefix = "template";

    /// <summary>Room below the first cell.</summary>
    public const float BottomOffset = 127f;

    /// <summary>Room the content has beyond its cells, below and above them together.</summary>
    public const float ExtraHeight = 268f;

    // The list SetContentPos was made for: a row pitch of 70 from the content's bottom, a viewport 454 high,
    // 100 entries, the window's lowest start 93, and its content's lowest position.
    private const float JumpPitch = 70f;
    /// <summary>
    /// BottomOffset less one pitch, 127 - 70 = 57: 70 * index + 57 equals what Place gives when top
    /// is 0 and the pitch is 70.
    /// </summary>
    private const float JumpOffset = 57f;
    private const float JumpViewHeight = 454f;
    private const int JumpTopRows = 4;
    private const int JumpLastWindowStart = 93;
    /// <summary>
    /// The last entry that can stand at the view's bottom edge: 96 puts the content at -6777, while
    /// 97 would give -6847, beyond JumpBottomPosition.
    /// </summary>
    private const int JumpFreeEnd = 96;
    private const int JumpEntries = 100;
    /// <summary>
    /// 100 rows of 70 plus ExtraHeight make 7268; less the viewport's 454, that leaves 6814 of
    /// travel.
    /// </summary>
    private const float JumpBottomPosition = -6814f;

    /// <summary>The last measured cell position.</summary>
    public float pos;

    /// <summary>
    /// This property and the ones after it, down to ScriptPos, pass straight through to the fields,
    /// with no check and no new layout. A script that writes minIndex, maxIndex or itemLink must
    /// keep them consistent itself.
    /// </summary>
    [ScriptMember("itemCount")]
    public int ScriptItemCount
    {
        get => itemCount;
        set => itemCount = value;
    }

    [ScriptMember("scrollRect")]
    public Waystone.Engine.UI.Widgets.ScrollRect? ScriptScrollRect
    {
        get => scrollRect;
        set => scrollRect = value;
    }

    [ScriptMember("content")]
    public Waystone.Engine.Transforms.RectTransform? ScriptContent
    {
        get => content;
        set => content = value;
    }

    [ScriptMember("viewPort")]
    public Waystone.Engine.Transforms.RectTransform? ScriptViewPort
    {
        get => viewPort;
        set => viewPort = value;
    }

    [ScriptMember("template")]
    public Waystone.Engine.Objects.SceneObject? ScriptTemplate
    {
        get => template;
        set => template = value;
    }

    [ScriptMember("left")]
    public float ScriptLeft
    {
        get => left;
        set => left = value;
    }

    [ScriptMember("right")]
    public float ScriptRight
    {
        get => right;
        set => right = value;
    }

    [ScriptMember("top")]
    public float ScriptTop
    {
        get => top;
        set => top = value;
    }

    [ScriptMember("bottom")]
    public float ScriptBottom
    {
        get => bottom;
        set => bottom = value;
    }

    [ScriptMember("space")]
    public float ScriptSpace
    {
        get => space;
        set => space = value;
    }

    [ScriptMember("viewCount")]
    public int ScriptViewCount
    {
        get => viewCount;
        set => viewCount = value;
    }

    /// <summary>
    /// Writing this changes the limits OnScroll and SetContentPos check; the content's height
    /// follows only at ReSetScroll.
    /// </summary>
    [ScriptMember("dataCount")]
    public int ScriptDataCount
    {
        get => dataCount;
        set => dataCount = value;
    }

    [ScriptMember("itemWidth")]
    public float ScriptItemWidth
    {
        get => itemWidth;
        set => itemWidth = value;
    }

    [ScriptMember("itemHeight")]
    public float ScriptItemHeight
    {
        get => itemHeight;
        set => itemHeight = value;
    }

    [ScriptMember("itemLink")]
    public Waystone.Client.Util.LoopLink<LoopScrollItem> ScriptItemLink
    {
        get => itemLink;
        set => itemLink = value;
    }

    [ScriptMember("lastPos")]
    public float ScriptLastPos
    {
        get => lastPos;
        set => lastPos = value;
    }

    [ScriptMember("minIndex")]
    public int ScriptMinIndex
    {
        get => minIndex;
        set => minIndex = value;
    }

    [ScriptMember("maxIndex")]
    public int ScriptMaxIndex
    {
        get => maxIndex;
        set => maxIndex = value;
    }

    [ScriptMember("upBorder")]
    public float ScriptUpBorder
    {
        get => upBorder;
        set => upBorder = value;
    }

    [ScriptMember("downBorder")]
    public float ScriptDownBorder
    {
        get => downBorder;
        set => downBorder = value;
    }

    [ScriptMember("pos")]
    public float ScriptPos
    {
        get => pos;
        set => pos = value;
    }

    public override void ReSetScroll(int dataCount)
    {
        var list = RequireContent();
        this.dataCount = Math.Max(0, dataCount);
        RefreshBorders();
        list.SizeDelta = ContentSize(vertical: true, this.dataCount, ExtraHeight);
        list.AnchoredPosition = Vector2.Zero;
        lastPos = 0f;
        for (var i = 0; i < itemLink.GetLength(); i++)
        {
            var cell = itemLink.GetItem(i);
            cell.dataIndex = i + 1;
            Place(cell, i + 1);
            cell.sort = i;
            cell.sceneObject?.SetActive(true);
            // Each cell goes before the previous one, so the sibling order ends reversed, with the
            // highest index first.
            cell.sceneObject?.Transform.SetAsFirstSibling();
            ItemReflashHandle?.Invoke(cell);
        }

        minIndex = 1;
        // With fewer entries than cells this is above dataCount, which keeps OnScroll from moving
        // cells upwards.
        maxIndex = itemCount;
    }

    /// <summary>Shows entry <paramref name="index"/> (1-based) of the 100-entry list; outside 1 … dataCount nothing happens.</summary>
    [ScriptMember]
    public void SetContentPos(int index)
    {
        if (index <= 0 || index > dataCount)
        {
            return;
        }

        var list = RequireContent();
        if (index <= JumpTopRows)
        {
            list.AnchoredPosition = Vector2.Zero;
        }
        else if (index <= JumpLastWindowStart)
        {
            // Entry 10 puts the content at -757 and its cell at 757; they add up to 0, the view's
            // bottom edge.
            list.AnchoredPosition = new Vector2(0f, (-JumpPitch * index) - JumpOffset);
            Relay(index, index + itemCount - 1);
        }
        else if (index <= JumpFreeEnd)
        {
            list.AnchoredPosition = new Vector2(0f, (-JumpPitch * index) - JumpOffset);
            // 93 to 100 spans eight entries, so maxIndex names the last cell laid when itemCount
            // is 8.
            Relay(JumpLastWindowStart, JumpEntries);
        }
        else if (index <= JumpEntries)
        {
            list.AnchoredPosition = new Vector2(0f, JumpBottomPosition);
            Relay(JumpLastWindowStart, JumpEntries);
        }

        // Same scale as the scroll value, so the next OnScroll judges its direction from here:
        // entry 10 in a content 7268 high gives 757 / 6814, about 0.11.
        lastPos = -list.AnchoredPosition.Y / (list.Rect.Height - JumpViewHeight);
    }

    protected override void Awake()
    {
        FindStructure(new Vector2(0.5f, 0f), needTemplate: false);
        RefreshBorders();
        TakeChildren(static name => name.StartsWith(CellPrefix, StringComparison.Ordinal));
    }

    /// <summary>Moving down the list, the top cell goes below the first once wholly above the view; moving up, the bottom one goes above the last once wholly below.</summary>
    protected override void OnScroll(Vector2 position)
    {
        var cells = itemLink.GetLength();
        if (!IsAlive(content) || cells == 0)
        {
            return;
        }

        var y = content.AnchoredPosition.Y;
        // Finds the entry at the view's bottom edge: with y -757, top 0 and pitch 70, (757 - 127)
        // / 70 + 1 = 10. When Reseat returns true, the cell-by-cell moves below are skipped.
        if (Reseat((int)MathF.Floor((-y - top - BottomOffset) / Pitch(true)) + 1, PlaceInOrder))
        {
            lastPos = position.Y;
            return;
        }

        // One event moves a cell at most once round the ring, and stops at the first end cell
        // still needed.
        for (var moved = 0; moved < cells; moved++)
        {
            if (position.Y - lastPos < 0f)
            {
                var cell = Last;
                pos = y + cell.rect!.AnchoredPosition.Y;
                // With a view 454 high and y at -757, a cell at 1247 measures 490 and moves down;
                // one at 1177 measures 420 and ends the loop.
                if (minIndex <= 1 || pos <= downBorder)
                {
                    break;
                }

                minIndex--;
                maxIndex--;
                Show(cell, minIndex);
                MoveLastToFront();
                cell.sceneObject!.Transform.SetSiblingIndex(2);
            }
            else
            {
                var cell = First;
                // A cell's position is its lower edge here, so it must fall a full itemHeight
                // below the view's bottom before it is reused.
                if (maxIndex >= dataCount || y + cell.rect!.AnchoredPosition.Y >= upBorder)
                {
                    break;
                }

                maxIndex++;
                minIndex++;
                Show(cell, maxIndex);
                MoveFirstToEnd();
                cell.sceneObject!.Transform.SetAsLastSibling();
            }
        }

        lastPos = position.Y;
    }

    /// <summary>
    /// Runs in Awake and at each reset, so a new itemHeight or viewport size reaches OnScroll's
    /// limits only then.
    /// </summary>
    private void RefreshBorders()
    {
        upBorder = -itemHeight;
        downBorder = ViewLength(true);
    }

    private void Place(LoopScrollItem cell, int index) =>
        cell.rect!.AnchoredPosition = new Vector2(0f, top + (Pitch(true) * (index - 1)) + BottomOffset);

    private void PlaceInOrder(LoopScrollItem cell, int index)
    {
        Place(cell, index);
        Rename(cell, index);
        cell.sceneObject!.Transform.SetAsLastSibling();
    }

    private void Show(LoopScrollItem cell, int index)
    {
        Place(cell, index);
        cell.dataIndex = index;
        ItemReflashHandle?.Invoke(cell);
        // Renamed after the callback, which therefore still sees the cell's former name but its
        // new dataIndex.
        Rename(cell, index);
    }

    private static void Rename(LoopScrollItem cell, int index) => cell.sceneObject!.Name = CellPrefix + index.ToString(CultureInfo.InvariantCulture);

    private void Relay(int first, int last)
    {
        minIndex = first;
        maxIndex = last;
        // Takes First and sends it to the end each time; when itemCount equals the ring's length,
        // this is one full turn and the cell for the first index is First again. An empty ring is
        // skipped.
        for (var i = 0; i < itemCount && itemLink.GetLength() > 0; i++)
        {
            var cell = First;
            cell.rect!.AnchoredPosition = new Vector2(0f, (JumpPitch * (first + i)) + JumpOffset);
            cell.dataIndex = first + i;
            ItemReflashHandle?.Invoke(cell);
            MoveFirstToEnd();
            Rename(cell, first + i);
            cell.sceneObject!.Transform.SetAsLastSibling();
        }
    }
}
