using Waystone.Client.Core;
using Waystone.Engine.Transforms;

namespace Waystone.Client.UI;

/// <summary>A cell of a <see cref="ScrollPageView"/>: a UI bridging component with the cell index it shows.</summary>
/// <remarks>Main thread.</remarks>
public class ScrollPageViewCell : UIBridingClass
{
    public int _index = -1;

    private RectTransform? _rectTransform;

    public RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;
}
