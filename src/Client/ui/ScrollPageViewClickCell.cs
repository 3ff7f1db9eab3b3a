using Waystone.Engine.Input;
using Waystone.Engine.UI.Events;

namespace Waystone.Client.UI;

/// <summary>The clicks a page-view cell counts before it tells its script what they were.</summary>
/// <remarks>Main thread.</remarks>
public abstract class ScrollPageViewClickCell : ScrollPageViewCell, IPointerClickHandler
{
    public const float DefaultTriggerTime = 0.2f;

    /// <summary>How long a double-click cell waits for more clicks; a single-click cell does not wait.</summary>
    public float triggerTime = DefaultTriggerTime;

    public float totalTime;

    public byte clickCount;

    public bool isClick;

    public bool clickEnable = true;

    private int _clickFrame = -1;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left)
        {
            return;
        }

        if (clickCount < byte.MaxValue)
        {
            clickCount++;
        }

        if (!isClick)
        {
            _clickFrame = Context.Time.FrameCount;
        }

        isClick = true;
    }

    public void EnableClickEvent()
    {
        clickEnable = true;
        Reset();
    }

    public void DisableClickEvent()
    {
        clickEnable = false;
        Reset();
    }

    public void Reset()
    {
        totalTime = 0f;
        clickCount = 0;
        isClick = false;
    }

    /// <summary>The frame of the first click of the run being decided.</summary>
    protected int ClickFrame => _clickFrame;
}
