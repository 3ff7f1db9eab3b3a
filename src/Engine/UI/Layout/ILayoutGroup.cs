namespace Waystone.Engine.UI.Layout;

/// <summary>A controller that lays out its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}
