using Waystone.Engine.Objects;

namespace Waystone.Engine.UI.Lists;

/// <summary>The plain list item, added to a template instance that has no <see cref="IListViewItem"/> of its own.</summary>
public sealed class ListViewItem : Behaviour, IListViewItem
{
    public int ItemIndex { get; set; }
}
