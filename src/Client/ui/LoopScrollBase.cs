using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// What the single-line loop lists share: the scene structure they find by name (the scroll rect, "Viewport",
/// "Viewport/Content" and the cell template "Viewport/template", whose size is the cell size), the padding and
/// gap, the window of data indices held, and the script's callbacks.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class LoopScrollBase : Behaviour
{
    public const string ViewportName = "Viewport";
    public const string ContentPath = "Viewport/Content";
    public const string TemplatePath = "Viewport/template";

    /// <summary>Cells made (or taken from the content) so far.</summary>
    public int itemCount;

    public ScrollRect? scrollRect;
    public RectTransform? content;
    public RectTransform? viewPort;
    public SceneObject? template;
    public float left;
    public float right;
    public float top;
    public float bottom;

    /// <summary>Gap between cells.</summary>
    public float space;

    /// <summary>Cells that fit the viewport.</summary>
    public int viewCount;

    public int dataCount;
    public float itemWidth;
    public float itemHeight;
    public float lastPos;
    public int minIndex;
    public int maxIndex;

    [ScriptMember]
    public Action<LoopScrollItem>? ItemInitHandle;

    [ScriptMember]
    public Action<LoopScrollItem>? ItemReflashHandle;

    /// <summary>Padding from two vectors: (left, right) and (top, bottom).</summary>
    [ScriptMember]
    public void SetPadding(Vector2 horizontal, Vector2 vertical)
    {
        left = horizontal.X;
        right = horizontal.Y;
        top = vertical.X;
        bottom = vertical.Y;
    }

    [ScriptMember]
    public void SetSpacing(float value) => space = value;

    /// <summary>Distance between neighbouring cells' starts along the list.</summary>
    protected float Pitch(bool vertical) => (vertical ? itemHeight : itemWidth) + space;

    /// <summary>The viewport's length along the list: its size delta, since its anchors are fixed.</summary>
    protected float ViewLength(bool vertical) => IsAlive(viewPort) ? (vertical ? viewPort.SizeDelta.Y : viewPort.SizeDelta.X) : 0f;

    /// <summary>
    /// Finds the scene structure, gives the scroll rect its content and viewport, reads the cell size from the
    /// template, and anchors the template and the content at <paramref name="anchor"/>. False (and an error
    /// logged) when a part is missing.
    /// </summary>
    protected bool FindStructure(Vector2 anchor, bool needTemplate)
    {
        if (!IsAlive(scrollRect))
        {
            scrollRect = SceneObject.GetComponent<ScrollRect>();
        }

        content = Transform.Find(ContentPath) as RectTransform;
        viewPort = Transform.Find(ViewportName) as RectTransform;
        template = Transform.Find(TemplatePath)?.SceneObject;
        if (!IsAlive(scrollRect) || !IsAlive(content) || !IsAlive(viewPort) || (needTemplate && !IsAlive(template)))
        {
            Context.Log.Error($"{GetType().Name} '{Name}' needs a ScrollRect, {ViewportName}, {ContentPath} and {TemplatePath}.", this);
            return false;
        }

        scrollRect.Content = content;
        scrollRect.Viewport = viewPort;
        if (IsAlive(template))
        {
            var templateRect = (RectTransform)template.Transform;
            itemWidth = templateRect.SizeDelta.X;
            itemHeight = templateRect.SizeDelta.Y;
            templateRect.AnchorMin = templateRect.AnchorMax = templateRect.Pivot = anchor;
        }

        content.AnchorMin = content.AnchorMax = content.Pivot = anchor;
        return true;
    }

    /// <summary>The content's size for <paramref name="count"/> cells along the list (vertical lists add <paramref name="extra"/> to its height).</summary>
    protected Vector2 ContentSize(bool vertical, int count, float extra = 0f) => vertical
        ? new Vector2(left + right + itemWidth, (itemHeight * count) + top + bottom + (space * Math.Max(0, count - 1)) + extra)
        : new Vector2((itemWidth * count) + left + right + (space * Math.Max(0, count - 1)), itemHeight + top + bottom);

    protected RectTransform RequireContent() =>
        IsAlive(content) ? content : throw new InvalidOperationException($"{GetType().Name} '{Name}' needs {ContentPath}.");
}
