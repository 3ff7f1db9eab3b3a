namespace Waystone.Engine.UI.Layout;

/// <summary>
/// Something with a size of its own that layout groups read. Sizes are negative when not given; the layout
/// calls the two calculation steps (width first, bottom-up) before reading.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among the elements of one object, the highest priority that gives a value wins.</summary>
    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
