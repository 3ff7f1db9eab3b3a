namespace Waystone.Engine.UI.Typography;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rect's height are not shown.</summary>
    Truncate = 0,

    /// <summary>All lines show, past the rect if need be.</summary>
    Overflow = 1,
}
