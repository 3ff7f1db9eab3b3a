using Waystone.Client.Core;
using Waystone.Engine.Input;
using Waystone.Engine.UI.Events;

namespace Waystone.Client.UI;

/// <summary>
/// A page-view cell that tells its script "OnSingleClickImmediately" on every click and, once
/// <see cref="ScrollPageViewClickCell.triggerTime"/> has passed since the first click, "OnSingleClick" for
/// one click or "OnDoubleClick" for more.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ScrollPageViewCellDoubleClick : ScrollPageViewClickCell
{
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left)
        {
            return;
        }

        base.OnPointerClick(eventData);
        LuaTableExtend.CallSelf(luaTable, "OnSingleClickImmediately");
    }

    protected override void Update()
    {
        if (!isClick || Context.Time.FrameCount <= ClickFrame)
        {
            return;
        }

        totalTime += Context.Time.UnscaledDeltaTime;
        if (totalTime <= triggerTime)
        {
            return;
        }

        isClick = false;
        totalTime = 0f;
        if (clickEnable)
        {
            var clicks = clickCount;
            clickCount = 0;
            LuaTableExtend.CallSelf(luaTable, clicks == 1 ? "OnSingleClick" : "OnDoubleClick");
        }
    }
}
