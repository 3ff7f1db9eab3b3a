using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The horizontal grid loop list: columns from a pool, a reset only when the entry count changed, and in paging
/// mode a snap to the current page at <see cref="speed"/> per second. Its reset assigns data indices but refreshes
/// nothing; scripts call <see cref="Reflash"/> after it.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("HorizitalGridLoopScroll")]
public sealed class HorizitalGridLoopScroll : HorizitalGridBase
{
    /// <summary>Snapping rate, per second.</summary>
    public float speed = GridPaging.DefaultSpeed;

    /// <summary>An optional page indicator.</summary>
    public ScrollPageMarkCS? marks;

    [ScriptMember("speed")]
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    [ScriptMember("marks")]
    public ScrollPageMarkCS? Marks
    {
        get => marks;
        set => marks = value;
    }

    [ScriptMember("activeItems", Access = ScriptAccess.Read)]
    public ColumnItem[] ActiveItems => ActiveLines;

    /// <summary>Rebuilds the window for <paramref name="count"/> entries; the count of the last reset changes nothing.</summary>
    public override void ResetScroll(int count)
    {
        if (count == dataCount)
        {
            return;
        }

        dataCount = count;
        LayOut();
    }

    [ScriptMember]
    public void Reflash() => ReflashLines();

    public override void ChangeToPage(int pageIndex)
    {
        RequirePage(pageIndex);
        targethorizontal = pages![pageIndex];
        cur_page = pageIndex;
        if (IsAlive(marks))
        {
            marks.ChangeToPage(pageIndex);
        }
    }

    protected override void OnPagesBuilt()
    {
        if (IsAlive(marks))
        {
            marks.SetTotalPage(page_count);
        }
    }

    protected override void Update() => DrawTowardsTarget(Context.Time.UnscaledDeltaTime * speed);
}
