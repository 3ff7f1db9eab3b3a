using Waystone.Client.Core;

namespace Waystone.Client.UI;

/// <summary>A page-view cell that tells its script "OnSingleClick" in the frame after it was clicked.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ScrollPageViewCellSingleClick : ScrollPageViewClickCell
{
    protected override void Update()
    {
        if (!isClick || Context.Time.FrameCount <= ClickFrame)
        {
            return;
        }

        isClick = false;
        if (clickEnable)
        {
            clickCount = 0;
            LuaTableExtend.CallSelf(luaTable, "OnSingleClick");
        }
    }
}
