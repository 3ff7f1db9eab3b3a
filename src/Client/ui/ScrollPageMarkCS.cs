using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A page indicator: a bar one slot wide per page with a mark that slides to the current page's slot. With one
/// page it hides unless <see cref="isShowOnePage"/> is set; with no pages it always hides.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ScrollPageMarkCS")]
public sealed class ScrollPageMarkCS : Behaviour
{
    public const string MarkChildName = "mark";

    public int totalPage;

    public int cur_page;

    /// <summary>The bar; its own rect transform when not set.</summary>
    [ScriptMember]
    public RectTransform? trans_bg;

    /// <summary>The sliding mark; the child "mark" when not set.</summary>
    [ScriptMember]
    public RectTransform? trans_mark;

    /// <summary>One page's slot: the bar's width when the indicator was created.</summary>
    public float width;

    [ScriptMember]
    public bool isShowOnePage = true;

    [ScriptMember]
    public void SetTotalPage(int total_page)
    {
        totalPage = total_page;

        // No pages is nothing to show, whatever the one-page setting says.
        if (total_page <= 0 || (total_page == 1 && !isShowOnePage))
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }

        Transform.LocalScale = Vector3.One;
        if (IsAlive(trans_bg))
        {
            trans_bg.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width * totalPage);
        }
    }

    /// <summary>Slides the mark to <paramref name="page"/> (0-based); pages outside the bar are ignored.</summary>
    [ScriptMember]
    public void ChangeToPage(int page)
    {
        if ((!isShowOnePage && totalPage == 1) || page == cur_page || page < 0 || page >= totalPage)
        {
            return;
        }

        cur_page = page;
        if (IsAlive(trans_mark))
        {
            trans_mark.AnchoredPosition = new Vector2(width * page, 0f);
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(trans_bg))
        {
            trans_bg = Transform as RectTransform;
        }

        if (!IsAlive(trans_mark))
        {
            trans_mark = Transform.Find(MarkChildName) as RectTransform;
        }

        width = IsAlive(trans_bg) ? trans_bg.Rect.Width : 0f;
    }
}
