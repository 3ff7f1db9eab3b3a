using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Client.UI;

/// <summary>Puts its element where <see cref="targetRect"/> is, at its size, when it starts and whenever it is enabled.</summary>
/// <remarks>Main thread.</remarks>
public sealed class SizeAdapter : Behaviour
{
    public RectTransform? targetRect;

    public void SetSize()
    {
        if (!IsAlive(targetRect) || Transform is not RectTransform own)
        {
            return;
        }

        own.Position = targetRect.Position;
        var size = targetRect.Rect.Size;
        own.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        own.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    protected override void Start() => SetSize();

    protected override void OnEnable() => SetSize();
}
