using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A grid cell that tells one click from two: clicks within <see cref="triggerTime"/> seconds of game time after the
/// first are counted, and when the window closes its script gets "OnSingleClick" for one and "OnDoubleClick" for more.
/// While disabled (<see cref="DisableClickEvent"/>) nothing is reported. Each cell counts its own clicks, so clicks on
/// two cells are two single clicks.
/// </summary>
/// <remarks>
/// Main thread. The window is measured from the first click's time: a click that comes after the window closed
/// starts a new count even when it lands in the same frame as the update that would have closed it.
/// </remarks>
[ScriptClass("DoubleClickGrid")]
public sealed class DoubleClickGrid : QuorelGrid, IPointerClickHandler
{
    public const float DefaultTriggerTime = 0.2f;

    [ScriptMember]
    public float triggerTime = DefaultTriggerTime;

    /// <summary>Seconds since the first click of the count.</summary>
    public float totalTime;

    public byte clickCount;
    public bool isClick;
    public bool clickEnable = true;

    private double _firstClickAt;

    [ScriptMember]
    public void OnPointerClick(PointerEventData eventData)
    {
        var now = Context.Time.GameTimeAsDouble;
        if (isClick && WindowClosed(now))
        {
            Decide();
        }

        if (!isClick)
        {
            _firstClickAt = now;
            totalTime = 0f;
        }

        if (clickCount < byte.MaxValue)
        {
            clickCount++;
        }

        isClick = true;
    }

    /// <summary>Closes the count once its window has passed; the frame's update runs it.</summary>
    [ScriptMember("Update")]
    public void Tick()
    {
        if (!isClick)
        {
            return;
        }

        var now = Context.Time.GameTimeAsDouble;
        totalTime = (float)(now - _firstClickAt);
        if (WindowClosed(now))
        {
            Decide();
        }
    }

    [ScriptMember]
    public void OnSingleClick() => CallFuncLua("OnSingleClick");

    [ScriptMember]
    public void OnDoubleClick() => CallFuncLua("OnDoubleClick");

    [ScriptMember]
    public void EnableClickEvent()
    {
        clickEnable = true;
        Reset();
    }

    [ScriptMember]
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

    protected override void Update() => Tick();

    private bool WindowClosed(double now) => now - _firstClickAt > triggerTime + Engine.Timing.TimeState.DueTolerance;

    private void Decide()
    {
        isClick = false;
        totalTime = 0f;
        if (!clickEnable)
        {
            return;
        }

        var count = clickCount;
        clickCount = 0;
        if (count == 1)
        {
            OnSingleClick();
        }
        else
        {
            OnDoubleClick();
        }
    }
}
