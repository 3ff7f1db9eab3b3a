namespace Waystone.Engine.UI.Typography;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the rect's width.</summary>
    Wrap = 0,

    /// <summary>Lines break only at new lines and may run past the rect.</summary>
    Overflow = 1,
}
