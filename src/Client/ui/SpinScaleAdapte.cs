using System.Numerics;

namespace Waystone.Client.UI;

/// <summary>
/// <see cref="ScaleAdapte"/> by scale: the element keeps its size and is scaled to cover the canvas (depth scale 1, so
/// it stays hit-testable).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class SpinScaleAdapte : ScaleAdapte
{
    protected override void Apply(Vector2 size, Vector2 cover) => rect!.LocalScale = new Vector3(cover.X / size.X, cover.Y / size.Y, 1f);
}
