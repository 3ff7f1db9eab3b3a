using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A snapping pager beside a horizontal scroll rect: pages sit at even normalized positions, a drag released more
/// than <see cref="sensitive"/> away from the current page turns one page that way, and every frame the content
/// is drawn towards the current page by a smooth step of <see cref="smooting"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ScrollPage")]
public sealed class ScrollPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public const float DefaultSmoothing = 0.1f;
    public const float DefaultSensitive = 0.03f;
    public const float DefaultThreshold = 0.0001f;

    /// <summary>Share of the smooth step taken each frame.</summary>
    [ScriptMember]
    public float smooting = DefaultSmoothing;

    /// <summary>Least drag, in normalized position, that turns a page.</summary>
    [ScriptMember]
    public float sensitive = DefaultSensitive;

    /// <summary>Closer than this to its page the content is left alone.</summary>
    [ScriptMember]
    public float threshold = DefaultThreshold;

    [ScriptMember]
    public ScrollRect? rect;

    public float[]? pages;

    [ScriptMember]
    public int cur_page;

    public bool isDrag;

    public int total_page;

    public float targethorizontal;

    public Transform? content;

    /// <summary>Snapping is on; <see cref="ReSet"/> turns it off until a script turns it on again.</summary>
    [ScriptMember]
    public bool enable = true;

    [ScriptMember]
    public ScrollPageMarkCS? marks;

    /// <summary>Builds <paramref name="toalPage"/> evenly spaced pages and goes back to page 0; no pages is ignored.</summary>
    [ScriptMember]
    public void SetPage(int toalPage)
    {
        if (toalPage <= 0)
        {
            return;
        }

        total_page = toalPage;
        pages = PageTable.Build(toalPage);
        SetHorizontalNormalizedPosition(0f);
        cur_page = 0;
        targethorizontal = pages[0];
        if (IsAlive(marks))
        {
            marks.SetTotalPage(total_page);
        }
    }

    [ScriptMember]
    public void OnBeginDrag(PointerEventData? eventData)
    {
        if (enable && (eventData is null || eventData.Button == MouseButton.Left))
        {
            isDrag = true;
        }
    }

    /// <summary>Turns at most one page, towards where the drag went, when it went further than <see cref="sensitive"/>.</summary>
    [ScriptMember]
    public void OnEndDrag(PointerEventData? eventData)
    {
        if (!enable || pages is not { Length: > 0 } || (eventData is not null && eventData.Button != MouseButton.Left))
        {
            return;
        }

        isDrag = false;
        var d = pages[cur_page] - Position;
        if (MathF.Abs(d) > sensitive)
        {
            cur_page = d > 0f ? Math.Max(cur_page - 1, 0) : Math.Min(cur_page + 1, total_page - 1);
            ChangeToPage(cur_page);
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">No page <paramref name="pageIndex"/>.</exception>
    [ScriptMember]
    public void ChangeToPage(int pageIndex)
    {
        if (pages is null || pageIndex < 0 || pageIndex >= pages.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pageIndex), pageIndex, $"ScrollPage has {pages?.Length ?? 0} pages.");
        }

        targethorizontal = pages[pageIndex];
        cur_page = pageIndex;
        if (IsAlive(marks))
        {
            marks.ChangeToPage(pageIndex);
        }
    }

    [ScriptMember]
    public void SetHorizontalNormalizedPosition(float value)
    {
        if (IsAlive(rect))
        {
            rect.HorizontalNormalizedPosition = value;
        }
    }

    /// <summary>Back to page 0 with snapping off.</summary>
    [ScriptMember]
    public void ReSet()
    {
        enable = false;
        SetHorizontalNormalizedPosition(0f);
        if (pages is { Length: > 0 })
        {
            ChangeToPage(0);
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(rect))
        {
            rect = SceneObject.GetComponent<ScrollRect>();
        }

        content = IsAlive(rect) ? rect.Content : null;
    }

    protected override void Update()
    {
        if (!enable || pages is not { Length: > 0 } || isDrag || !IsAlive(rect))
        {
            return;
        }

        var x = Position;
        if (MathF.Abs(targethorizontal - x) > threshold)
        {
            rect.HorizontalNormalizedPosition = PageTable.SmoothStep(x, targethorizontal, smooting);
        }
    }

    private float Position => IsAlive(rect) ? rect.HorizontalNormalizedPosition : 0f;
}
