namespace Waystone.Engine.UI.Layout;

/// <summary>Sets sizes and positions: its own (a self controller) or its children's (a layout group), widths first, top-down.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
