using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The vertical grid loop list, set up when it is created. Scripts give it <see cref="VerticalGridBase.bottomBorder"/>:
/// the viewport's height, as a positive distance.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("VerticalGridLoopScroll")]
public sealed class VerticalGridLoopScroll : VerticalGridBase
{
    [ScriptMember("bottomBorder")]
    public float BottomBorder
    {
        get => bottomBorder;
        set => bottomBorder = value;
    }

    [ScriptMember("activeItems", Access = ScriptAccess.Read)]
    public RowItem[] ActiveItems => ActiveLines;

    protected override float BottomLimit => -bottomBorder;

    protected override int WindowEnd(int lines) => lines;

    protected override void Awake()
    {
        if (ScrollRect is null || Content is null)
        {
            Context.Log.Error($"VerticalGridLoopScroll '{Name}' needs a ScrollRect and {ViewportName}/Content.", this);
            return;
        }

        Init();
    }
}
