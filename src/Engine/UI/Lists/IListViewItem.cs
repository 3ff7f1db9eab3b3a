namespace Waystone.Engine.UI.Lists;

/// <summary>
/// The component a <see cref="ListView"/> hands out for each item it makes from a template; any component may be
/// one (the client's bridging items are). <see cref="ItemIndex"/> is the caller's to set; the list keeps its own.
/// </summary>
public interface IListViewItem
{
    int ItemIndex { get; set; }
}
