namespace Waystone.Engine.UI.Layout;

/// <summary>
/// Something that follows the layouts: once marked with <see cref="LayoutRebuilder.MarkForPostLayout"/>, it is
/// rebuilt in the next layout pass before drawing, after every layout of that pass is done.
/// </summary>
public interface IPostLayoutElement
{
    void Rebuild();
}
