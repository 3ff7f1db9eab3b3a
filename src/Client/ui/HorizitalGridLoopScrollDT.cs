using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The horizontal grid loop list with page marks of its own (toggles made from "templet_mark" under "Marks"): it
/// pages by default, rebuilds at every reset and then tells the script <see cref="TotalItemInitHandle"/>(true), and
/// snaps by <see cref="smooting"/> of the remaining way each frame. Without its mark template or mark container
/// it does not page.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("HorizitalGridLoopScrollDT")]
public sealed class HorizitalGridLoopScrollDT : HorizitalGridBase
{
    public const string MarksName = "Marks";
    public const string MarkTemplatePath = "Marks/templet_mark";

    /// <summary>Share of the remaining way to the page covered each frame.</summary>
    [ScriptMember]
    public float smooting = GridPaging.DefaultSmoothing;

    [ScriptMember]
    public Action<bool>? TotalItemInitHandle;

    public SceneObject? m_templetMark;

    public Transform? m_marksContent;

    public List<Toggle> page_marks = new();

    public Toggle? cur_mark;

    public HorizitalGridLoopScrollDT()
    {
        m_loopType = LoopType.paging;
        dataCount = 0;
    }

    [ScriptMember("templetMark")]
    public SceneObject? TempletMark
    {
        get
        {
            if (!IsAlive(m_templetMark))
            {
                m_templetMark = Transform.Find(MarkTemplatePath)?.SceneObject;
            }

            return m_templetMark;
        }
        set => m_templetMark = value;
    }

    [ScriptMember("marksContent", Access = ScriptAccess.Read)]
    public Transform? MarksContent
    {
        get
        {
            if (!IsAlive(m_marksContent))
            {
                m_marksContent = Transform.Find(MarksName);
            }

            return m_marksContent;
        }
    }

    [ScriptMember("activeItems", Access = ScriptAccess.Read)]
    public ColumnItem[] ActiveItems => ActiveLines;

    /// <summary>Rebuilds the window for <paramref name="count"/> entries every time, then tells the script.</summary>
    public override void ResetScroll(int count)
    {
        dataCount = count;
        LayOut();
        TotalItemInitHandle?.Invoke(true);
    }

    [ScriptMember]
    public void Reflash() => ReflashLines();

    /// <summary>The pages and their marks; without the mark template or container the list does not page.</summary>
    public override void SetPage(int page_count)
    {
        if (page_count <= 0)
        {
            return;
        }

        this.page_count = page_count;
        if (!IsAlive(TempletMark) || !IsAlive(MarksContent))
        {
            pages = null;
            return;
        }

        pages = PageTable.Build(page_count);
        SetPagesMark(page_count);
        HorizontalPosition = 0f;
        cur_mark = null;
        if (page_count > 1 && page_marks.Count > 0)
        {
            page_marks[0].IsOn = true;
            cur_mark = page_marks[0];
        }

        cur_page = 0;
        targethorizontal = pages[0];
    }

    /// <summary>Shows <paramref name="count"/> marks, all off, making the missing ones; with fewer than two pages the marks hide.</summary>
    public void SetPagesMark(int count)
    {
        var container = MarksContent!;
        if (count < 2)
        {
            container.LocalScale = Vector3.Zero;
            return;
        }

        container.LocalScale = Vector3.One;
        while (page_marks.Count < count)
        {
            var mark = Instantiate(TempletMark!, container, worldPositionStays: false);
            mark.SetActive(true);
            var toggle = mark.GetComponent<Toggle>() ?? mark.AddComponent<Toggle>();
            toggle.IsOn = false;
            page_marks.Add(toggle);
        }

        for (var i = 0; i < page_marks.Count; i++)
        {
            var toggle = page_marks[i];
            if (!IsAlive(toggle))
            {
                continue;
            }

            toggle.SceneObject.SetActive(i < count);
            if (i < count)
            {
                toggle.IsOn = false;
            }
        }
    }

    public override void ChangeToPage(int pageIndex)
    {
        RequirePage(pageIndex);
        cur_page = pageIndex;
        targethorizontal = pages![pageIndex];
        if (IsAlive(cur_mark))
        {
            cur_mark.IsOn = false;
        }

        cur_mark = pageIndex < page_marks.Count ? page_marks[pageIndex] : null;
        if (IsAlive(cur_mark))
        {
            cur_mark.IsOn = true;
        }
    }

    protected override void PrepareNewLine(ColumnItem line, int column) => line.SetDataIndex(column);

    protected override void Update() => DrawTowardsTarget(smooting);
}
