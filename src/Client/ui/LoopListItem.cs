using Waystone.Client.Core;
using Waystone.Engine.UI.Lists;

namespace Waystone.Client.UI;

/// <summary>The item of a list view driven by a <see cref="LoopListController"/>: a UI bridging component with an item index.</summary>
public class LoopListItem : UIBridingClass, IListViewItem
{
    public int ItemIndex { get; set; }
}
